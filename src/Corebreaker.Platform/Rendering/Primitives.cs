using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>Ready-made meshes: a unit cube and a sphere, wound so that (b − a) × (c − a) points outward.</summary>
public static class Primitives
{
    // Each side: outward normal N and in-plane axes A and B with N = B × A.
    private static readonly (Vector3 n, Vector3 a, Vector3 b)[] Sides =
    {
        (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)),
        (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)),
        (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)),
        (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)),
        (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)),
        (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)),
    };

    /// <summary>A cube of edge <paramref name="size"/> centred on the origin: 24 vertices, 12 triangles, each face mapped 0..1.</summary>
    public static Mesh Cube(float size = 1f) => Cube(size, 0f, 1f);

    /// <summary>A cube whose faces map onto the texture columns from <paramref name="u0"/> to <paramref name="u1"/> (an atlas column).</summary>
    public static Mesh Cube(float size, float u0, float u1)
    {
        var v = new Vector3[24];
        var uv = new Vector2[24];
        var t = new int[36];
        var h = size * 0.5f;
        for (var s = 0; s < 6; s++)
        {
            var (n, a, b) = Sides[s];
            var c0 = (n + b - a) * h;
            var c1 = (n + a + b) * h;
            var c2 = (n + a - b) * h;
            var c3 = (n - a - b) * h;
            var i = s * 4;
            v[i] = c0; v[i + 1] = c1; v[i + 2] = c3; v[i + 3] = c2;
            uv[i] = new(u0, 1); uv[i + 1] = new(u1, 1); uv[i + 2] = new(u0, 0); uv[i + 3] = new(u1, 0);
            var k = s * 6;
            t[k] = i; t[k + 1] = i + 1; t[k + 2] = i + 2;
            t[k + 3] = i + 1; t[k + 4] = i + 3; t[k + 5] = i + 2;
        }
        var mesh = new Mesh("Cube") { Vertices = v, Triangles = t, Uv = uv };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A sphere of the given radius from latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                verts.Add(p * radius);
                uvs.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        var tris = new List<int>();
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) { tris.Add(a); tris.Add(c); tris.Add(b); }
                if (r < rings - 1) { tris.Add(b); tris.Add(c); tris.Add(d); }
            }
        var mesh = new Mesh("Sphere") { Vertices = verts.ToArray(), Triangles = tris.ToArray(), Uv = uvs.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
