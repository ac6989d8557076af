/*
 * Builds the core's mesh in code from a unit icosahedron. Build takes the 12 points and 20 faces
 * from Icosahedron and passes them through Subdivide once per level, with faces as index triples
 * into a shared point list. Only then does it scale by the radius and unroll the faces into
 * separate vertices, with normals and texture coordinates.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The core's mesh: a twice-subdivided icosahedron whose 320 triangles each have vertices of their own and the
/// triangle's flat normal. Faces that share nothing can be pushed out along their normals and shrunk towards their
/// centres (the point <c>normal × dot(position, normal)</c> on the face's plane) independently, which is how the
/// core opens.
/// </summary>
public static class CoreMesh
{
    public static Mesh Build(float radius = 0.5f, int subdivisions = 2)
    {
        var (points, faces) = Icosahedron();
        // Each pass quadruples the faces: 20, 80, then 320 at the default two, giving 960
        // vertices.
        for (var s = 0; s < subdivisions; s++) (points, faces) = Subdivide(points, faces);

        var vertices = new Vector3[faces.Count * 3];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[vertices.Length];
        for (var f = 0; f < faces.Count; f++)
        {
            var (a, b, c) = faces[f];
            var pa = points[a] * radius;
            var pb = points[b] * radius;
            var pc = points[c] * radius;
            var n = Vector3.Normalize(Vector3.Cross(pb - pa, pc - pa));
            // The sum of the corners points from the origin through the face's centre, so a
            // negative dot means the normal faces inward. Swapping two corners and negating the
            // normal together keeps winding and normal in agreement.
            if (Vector3.Dot(n, pa + pb + pc) < 0f)
            {
                (pb, pc) = (pc, pb);
                n = -n;
            }
            var i = f * 3;
            vertices[i] = pa; vertices[i + 1] = pb; vertices[i + 2] = pc;
            for (var k = 0; k < 3; k++)
            {
                normals[i + k] = n;
                triangles[i + k] = i + k;
                uv[i + k] = SphereUv(vertices[i + k]);
            }
        }

        var mesh = new Mesh("Core");
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Uv = uv;
        mesh.Normals = normals;
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector2 SphereUv(Vector3 p)
    {
        // Longitude gives u and latitude gives v: +Z maps to (0.5, 0.5), +X to (0.75, 0.5). The
        // clamp keeps rounding just past 1 from making Asin return NaN.
        var d = Vector3.Normalize(p);
        return new Vector2(0.5f + MathF.Atan2(d.X, d.Z) / (2 * MathF.PI), 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI);
    }

    private static (List<Vector3>, List<(int, int, int)>) Icosahedron()
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var p = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        // Brings the corners from length about 1.9 to 1, the sphere Subdivide puts its midpoints
        // on.
        for (var i = 0; i < p.Count; i++) p[i] = Vector3.Normalize(p[i]);
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        return (p, f);
    }

    private static (List<Vector3>, List<(int, int, int)>) Subdivide(List<Vector3> points, List<(int, int, int)> faces)
    {
        var midpoints = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            // Neighbouring faces walk a shared edge in opposite directions, (0, 11) and (11, 0);
            // ordering the key lets both find one midpoint, so the first pass adds 30 points, not
            // 60.
            var key = a < b ? (a, b) : (b, a);
            if (midpoints.TryGetValue(key, out var m)) return m;
            // Appending to the caller's list leaves earlier indices valid.
            points.Add(Vector3.Normalize((points[a] + points[b]) / 2f));
            midpoints[key] = points.Count - 1;
            return points.Count - 1;
        }
        var result = new List<(int, int, int)>(faces.Count * 4);
        foreach (var (a, b, c) in faces)
        {
            var ab = Mid(a, b);
            var bc = Mid(b, c);
            var ca = Mid(c, a);
            // Three corner triangles and the middle one, all in the parent's winding.
            result.Add((a, ab, ca));
            result.Add((b, bc, ab));
            result.Add((c, ca, bc));
            result.Add((ab, bc, ca));
        }
        return (points, result);
    }
}
