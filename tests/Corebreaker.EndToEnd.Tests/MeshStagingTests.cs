/*
 * Compares what MeshStaging produces with the source mesh and with what MeshParts makes of the
 * same mesh. Strip builds the input, Read copies a staged mesh out while checking its channel
 * lengths, and TrianglesOf gives the expected corners in the same form. The tests cover the
 * filling of missing channels, the reuse of one MeshStaging for a smaller mesh, and the choice of
 * meshes that may be staged whole.
 */
using System.Numerics;
using Corebreaker.Platform;
using Corebreaker.Platform.Raylib;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>A mesh brought whole to the GPU's formats, with arrays reused from mesh to mesh (no window needed).</summary>
public sealed class MeshStagingTests
{
    /// <summary>A strip of n quads along x, two triangles each, with normals, channel-0 coordinates and, when asked, some colours.</summary>
    private static Mesh Strip(int n, int colours = 0)
    {
        // Vertex 2i is the bottom and 2i + 1 the top of column i, so neighbouring quads share two
        // vertices: 4 quads need 10 vertices and 24 indices.
        var v = new Vector3[2 * (n + 1)];
        var uv = new Vector2[v.Length];
        for (var i = 0; i <= n; i++)
        {
            v[2 * i] = new Vector3(i, 0, 0);
            v[2 * i + 1] = new Vector3(i, 1, 0);
            uv[2 * i] = new Vector2(i / (float)n, 0);
            uv[2 * i + 1] = new Vector2(i / (float)n, 1);
        }
        var t = new int[6 * n];
        for (var i = 0; i < n; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            // Both triangles wind so that Cross(b - a, c - a) points along -z, in agreement with
            // the normals set below.
            t[6 * i] = a; t[6 * i + 1] = b; t[6 * i + 2] = c;
            t[6 * i + 3] = c; t[6 * i + 4] = b; t[6 * i + 5] = d;
        }
        var mesh = new Mesh { Vertices = v, Triangles = t, Uv = uv, Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Length).ToArray() };
        // There may be fewer colours than vertices, which lets a test see how the rest are filled.
        // They alternate between red and yellow at half alpha.
        if (colours > 0) mesh.Colors = Enumerable.Range(0, colours).Select(i => new Color(1f, i % 2, 0f, 0.5f)).ToArray();
        return mesh;
    }

    /// <summary>The staged triangles as corner positions, and every vertex channel in its uploaded form.</summary>
    private static (List<(Vector3, Vector3, Vector3)> Triangles, Vector3[] Normals, Vector2[] Uvs, Vector2[] Uv2s, byte[] Colors) Read(in StagedMesh s)
    {
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < s.IndexCount; i += 3)
            triangles.Add((s.Positions[s.Indices[i]], s.Positions[s.Indices[i + 1]], s.Positions[s.Indices[i + 2]]));
        // Exact lengths matter because the arrays are reused: a channel still as long as an
        // earlier, larger mesh would be caught here.
        Assert.Equal(s.VertexCount, s.Normals.Length);
        Assert.Equal(s.VertexCount, s.Uvs.Length);
        Assert.Equal(s.VertexCount, s.Uv2s.Length);
        Assert.Equal(4 * s.VertexCount, s.Colors.Length);
        // Copies are taken so that the result does not change when the same MeshStaging takes its
        // next mesh.
        return (triangles, s.Normals.ToArray(), s.Uvs.ToArray(), s.Uv2s.ToArray(), s.Colors.ToArray());
    }

    private static List<(Vector3, Vector3, Vector3)> TrianglesOf(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < t.Length; i += 3) list.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return list;
    }

    [Fact]
    public void A_staged_mesh_holds_its_triangles_and_channels_with_missing_ones_filled_as_the_parts_fill_them()
    {
        var mesh = Strip(4, colours: 3);
        var staged = Read(new MeshStaging().Stage(mesh));
        Assert.Equal(TrianglesOf(mesh), staged.Triangles);
        Assert.Equal(mesh.Normals, staged.Normals);
        Assert.Equal(mesh.Uv, staged.Uvs);
        Assert.All(staged.Uv2s, uv => Assert.Equal(Vector2.Zero, uv));
        // Given colours as bytes, the vertices past them white: the same bytes the parts would upload.
        var part = Assert.Single(MeshParts.Split(mesh));
        var expected = new byte[4 * mesh.VertexCount];
        for (var i = 0; i < part.VertexCount; i++)
        {
            // A part may number its vertices differently from the mesh, so they are matched by
            // position. This works because no two vertices of a strip share one.
            var at = Array.FindIndex(mesh.Vertices, p => p == part.Position(i));
            Array.Copy(part.Colors, 4 * i, expected, 4 * at, 4);
        }
        Assert.Equal(expected, staged.Colors);
        // Alpha 0.5 is 127.5 of 255 and comes out as 128. Three vertices have colours, so the
        // white ones start at byte 4 × 3 = 12.
        Assert.Equal(new byte[] { 255, 0, 0, 128, 255, 255, 0, 128 }, staged.Colors[..8]);
        Assert.All(staged.Colors[12..], b => Assert.Equal(255, b));
    }

    [Fact]
    public void Staging_a_smaller_mesh_after_a_larger_one_gives_exactly_the_smaller_one()
    {
        var staging = new MeshStaging();
        // Fills the channels that the small mesh lacks with values unlike the defaults: 102
        // colours for 2 × 51 vertices, and (7, 7) where zero is expected. Anything left over would
        // show.
        var large = Strip(50, colours: 102);
        var largeUv2 = Enumerable.Repeat(new Vector2(7, 7), large.VertexCount).ToArray();
        large.Uv2 = largeUv2;
        staging.Stage(large);

        var small = Strip(3);
        var staged = Read(staging.Stage(small));
        Assert.Equal(small.VertexCount, staged.Normals.Length);
        Assert.Equal(TrianglesOf(small), staged.Triangles);
        Assert.Equal(small.IndexCount, staged.Triangles.Count * 3);
        Assert.All(staged.Uv2s, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(staged.Colors, b => Assert.Equal(255, b));
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "plain", true },
        { "core", false },
        { "no normals", false },
        { "too many vertices", false },
        { "empty", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_meshes_that_one_part_holds_as_they_stand_are_staged_whole(string kind, bool fits)
    {
        var mesh = kind switch
        {
            "no normals" => new Mesh { Vertices = Strip(2).Vertices, Triangles = Strip(2).Triangles },
            "too many vertices" => Strip(MeshParts.MaxPartVertices / 2),
            "empty" => new Mesh(),
            _ => Strip(2),
        };
        // "core" uses the same mesh as "plain"; only the request for triangle centres rules it
        // out, since each triangle then needs vertices of its own.
        Assert.Equal(fits, MeshStaging.Fits(mesh, triangleCentres: kind == "core"));
    }
}
