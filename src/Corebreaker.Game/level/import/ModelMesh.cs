using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The triangles of a model file in the game's left-handed frame (the files' right-handed z is mirrored): positions
/// and three indices per triangle.
/// </summary>
public sealed record ModelMesh(Vector3[] Positions, int[] Triangles)
{
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>A mesh of these triangles, for the voxelizer.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(Positions, Positions.Length);
        mesh.SetTriangles(Triangles, Triangles.Length);
        return mesh;
    }

    /// <summary>
    /// How many edges border a single triangle (or an odd number of them), with vertices at the same position taken
    /// as one: 0 for a closed surface.
    /// </summary>
    public int OpenEdges()
    {
        var welded = new Dictionary<Vector3, int>(Positions.Length);
        var ids = new int[Positions.Length];
        for (var i = 0; i < Positions.Length; i++)
        {
            if (!welded.TryGetValue(Positions[i], out var id)) welded.Add(Positions[i], id = welded.Count);
            ids[i] = id;
        }
        var edges = new Dictionary<(int, int), int>(Triangles.Length);
        void Count(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            edges[key] = edges.GetValueOrDefault(key) + 1;
        }
        for (var t = 0; t < Triangles.Length; t += 3)
        {
            int a = ids[Triangles[t]], b = ids[Triangles[t + 1]], c = ids[Triangles[t + 2]];
            if (a == b || b == c || c == a) continue;
            Count(a, b);
            Count(b, c);
            Count(c, a);
        }
        return edges.Values.Count(n => n % 2 == 1);
    }

    /// <summary>Reads an <c>.obj</c>, <c>.gltf</c> or <c>.glb</c> file by its extension.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable model of its kind.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ModelMesh Read(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return extension switch
        {
            ".obj" => ObjMeshReader.Read(path),
            ".gltf" or ".glb" => GltfMeshReader.Read(path),
            _ => throw new InvalidDataException($"\"{extension}\" is not a model type the game reads (.obj, .gltf, .glb, .vox)"),
        };
    }
}
