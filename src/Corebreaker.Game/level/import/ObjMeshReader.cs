using System.Globalization;
using System.Numerics;

namespace Corebreaker.Game;

/// <summary>
/// Reads the vertices and faces of a Wavefront <c>.obj</c> file: <c>v x y z [w]</c> and <c>f</c> lines whose
/// vertices are written <c>v</c>, <c>v/vt</c>, <c>v//vn</c> or <c>v/vt/vn</c>, 1-based or negative (counting back from
/// the last vertex so far); polygons are fanned into triangles. Everything else is ignored.
/// </summary>
public static class ObjMeshReader
{
    /// <exception cref="InvalidDataException">A line that does not read, with its number.</exception>
    public static ModelMesh Read(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader);
    }

    /// <exception cref="InvalidDataException">A line that does not read, with its number.</exception>
    public static ModelMesh Read(TextReader reader)
    {
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        var corners = new List<int>();
        var number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            var text = line.AsSpan().Trim();
            if (text.Length < 2 || text[0] == '#') continue;
            if (text.StartsWith("v ") || text.StartsWith("v\t"))
            {
                var parts = Fields(text[2..]);
                if (parts.Length < 3) throw Bad(number, "a vertex needs three coordinates");
                var p = new Vector3(Coordinate(parts[0], number), Coordinate(parts[1], number), -Coordinate(parts[2], number));
                positions.Add(p);
            }
            else if (text.StartsWith("f ") || text.StartsWith("f\t"))
            {
                corners.Clear();
                foreach (var corner in Fields(text[2..]))
                {
                    var slash = corner.IndexOf('/');
                    var index = slash < 0 ? corner : corner[..slash];
                    if (!int.TryParse(index, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
                        throw Bad(number, $"\"{corner}\" is not a vertex number");
                    var resolved = i > 0 ? i - 1 : positions.Count + i;
                    if (resolved < 0 || resolved >= positions.Count)
                        throw Bad(number, $"vertex {i} does not exist (there are {positions.Count} vertices so far)");
                    corners.Add(resolved);
                }
                if (corners.Count < 3) throw Bad(number, "a face needs at least three vertices");
                for (var k = 1; k + 1 < corners.Count; k++)
                {
                    triangles.Add(corners[0]);
                    triangles.Add(corners[k]);
                    triangles.Add(corners[k + 1]);
                }
            }
        }
        return new ModelMesh(positions.ToArray(), triangles.ToArray());
    }

    private static string[] Fields(ReadOnlySpan<char> text) => text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static float Coordinate(string text, int line)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            throw Bad(line, $"\"{text}\" is not a number");
        if (!float.IsFinite(f)) throw Bad(line, $"the coordinate {text} is not a finite number");
        return f;
    }

    private static InvalidDataException Bad(int line, string what) => new($"line {line}: {what}");
}
