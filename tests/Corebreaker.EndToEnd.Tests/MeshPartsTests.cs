using System.Numerics;
using Corebreaker.Platform;
using Corebreaker.Platform.Raylib;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>How meshes are cut into parts that 16-bit indices can address (no window needed).</summary>
public sealed class MeshPartsTests
{
    /// <summary>A flat grid of n × n vertices, two triangles per cell, sharing vertices.</summary>
    private static Mesh Grid(int n)
    {
        var v = new Vector3[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++) v[y * n + x] = new Vector3(x, 0, y);
        var t = new List<int>();
        for (var y = 0; y + 1 < n; y++)
            for (var x = 0; x + 1 < n; x++)
            {
                int a = y * n + x, b = a + 1, c = a + n, d = c + 1;
                t.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh { Vertices = v, Triangles = t.ToArray() };
    }

    private static List<(Vector3, Vector3, Vector3)> Triangles(IEnumerable<MeshParts.Part> parts)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
            for (var i = 0; i < p.IndexCount; i += 3)
                list.Add((p.Position(p.Indices[i]), p.Position(p.Indices[i + 1]), p.Position(p.Indices[i + 2])));
        return list;
    }

    [Theory]
    [InlineData(10, 65535, 1)]
    [InlineData(300, 65535, 2)]   // 90,000 vertices
    [InlineData(50, 1000, 3)]
    public void Every_part_stays_within_its_vertex_limit_and_every_triangle_survives(int n, int limit, int minParts)
    {
        var mesh = Grid(n);
        var parts = MeshParts.Split(mesh, maxVertices: limit);
        Assert.True(parts.Count >= minParts, $"{parts.Count} parts");
        Assert.All(parts, p => Assert.InRange(p.VertexCount, 3, limit));
        var expected = new List<(Vector3, Vector3, Vector3)>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3) expected.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        Assert.Equal(expected, Triangles(parts));
    }

    [Fact]
    public void The_core_variant_gives_each_triangle_its_own_vertices_and_its_centre()
    {
        var mesh = Primitives.Cube();
        var parts = MeshParts.Split(mesh, triangleCentres: true);
        var p = Assert.Single(parts);
        Assert.Equal(36, p.VertexCount);
        var centre = (p.Position(0) + p.Position(1) + p.Position(2)) / 3f;
        Assert.Equal(centre, new Vector3(p.Centres[0], p.Centres[1], p.Centres[2]));
    }

    [Fact]
    public void A_mesh_without_normals_gets_them_from_its_triangles()
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, Triangles = new[] { 0, 1, 2 } };
        var p = Assert.Single(MeshParts.Split(mesh));
        Assert.Equal(-1f, p.Normals[2], 5);
    }

    [Fact]
    public void An_empty_mesh_has_no_parts()
        => Assert.Empty(MeshParts.Split(new Mesh()));

    [Theory]
    [InlineData(300, 200, true)]    // smaller: every part is reused
    [InlineData(200, 220, true)]    // a little larger: a new part's quarter of headroom takes it
    [InlineData(200, 300, false)]   // larger: the first part no longer fits
    public void Splitting_again_into_the_same_list_reuses_parts_that_fit_and_gives_the_new_triangles(int first, int second, bool reused)
    {
        var parts = new List<MeshParts.Part>();
        MeshParts.Split(Grid(first), false, MeshParts.MaxPartVertices, parts);
        var before = parts.ToList();

        var mesh = Grid(second);
        MeshParts.Split(mesh, false, MeshParts.MaxPartVertices, parts);

        Assert.Equal(reused, ReferenceEquals(before[0], parts[0]));
        Assert.Equal(Triangles(MeshParts.Split(mesh)), Triangles(parts));
    }
}

/// <summary>Which triangles a draw leaves out as turned away from the eye (no window needed).</summary>
public sealed class FacingOrderTests
{
    /// <summary>A 4 × 3 × 2 block of unit cubes, every cube with all six faces, and one tilted triangle.</summary>
    private static Mesh Block()
    {
        var cube = Primitives.Cube();
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 3; y++)
                for (var z = 0; z < 2; z++)
                {
                    var at = v.Count;
                    v.AddRange(cube.Vertices.Select(p => p + new Vector3(x, y, z)));
                    t.AddRange(cube.Triangles.Select(i => i + at));
                }
        var tilted = v.Count;
        v.AddRange(new[] { new Vector3(0, 5, 0), new Vector3(1, 5.5f, 0), new Vector3(0, 5.2f, 1) });
        t.AddRange(new[] { tilted, tilted + 1, tilted + 2 });
        return new Mesh { Vertices = v.ToArray(), Triangles = t.ToArray() };
    }

    private static (Vector3 A, Vector3 B, Vector3 C) Triangle(MeshParts.Part p, int i)
        => (p.Position(p.Indices[i]), p.Position(p.Indices[i + 1]), p.Position(p.Indices[i + 2]));

    [Theory]
    [InlineData(10f, 0.3f, -7f, true)]      // outside, off a corner
    [InlineData(-5f, 20f, 3f, true)]        // high above
    [InlineData(1000f, -3f, 2f, true)]      // far away along +x
    [InlineData(1.5f, 1f, 0.5f, false)]     // inside, exactly on the planes between cubes
    [InlineData(0.2f, 0.7f, 0.4f, false)]   // inside a cube
    public void Every_triangle_facing_the_eye_is_drawn_and_an_eye_outside_skips_most_of_the_rest(float x, float y, float z, bool outside)
    {
        var mesh = Block();
        var part = Assert.Single(MeshParts.Split(mesh));
        var facing = Assert.IsType<FacingOrder>(part.Facing);
        var eye = new Vector3(x, y, z);
        Span<(int First, int Count)> runs = stackalloc (int, int)[FacingOrder.Sides + 1];
        var n = facing.Runs(eye, runs);
        var drawn = new bool[part.IndexCount / 3];
        for (var r = 0; r < n; r++)
            for (var i = runs[r].First; i < runs[r].First + runs[r].Count; i += 3) drawn[i / 3] = true;

        var front = 0;
        for (var i = 0; i < part.IndexCount; i += 3)
        {
            var (a, b, c) = Triangle(part, i);
            if (Vector3.Dot(eye - a, Vector3.Cross(b - a, c - a)) <= 0f) continue;
            front++;
            Assert.True(drawn[i / 3], $"triangle {a} {b} {c} faces the eye but is left out");
        }
        var count = drawn.Count(d => d);
        // From outside, every face of every cube turned away is left out, and only those: about half of them.
        if (outside) Assert.InRange(count, front, front + 1);
        else Assert.InRange(count, front, drawn.Length);
    }

    [Fact]
    public void A_mesh_staged_whole_is_ordered_by_facing_as_its_cut_part_is()
    {
        var mesh = Block();
        mesh.RecalculateNormals();
        var part = Assert.Single(MeshParts.Split(mesh));
        var facing = new FacingOrder();
        var staged = new MeshStaging().Stage(mesh, facing);
        Assert.Equal(part.Indices.AsSpan(0, part.IndexCount).ToArray(), staged.Indices.ToArray());
        Span<(int First, int Count)> a = stackalloc (int, int)[FacingOrder.Sides + 1], b = stackalloc (int, int)[FacingOrder.Sides + 1];
        var eye = new Vector3(10f, 0.3f, -7f);
        var n = facing.Runs(eye, a);
        Assert.Equal(part.Facing!.Runs(eye, b), n);
        Assert.Equal(b[..n].ToArray(), a[..n].ToArray());
    }

    [Fact]
    public void Ordering_keeps_every_triangle_with_its_corners_in_order()
    {
        var mesh = Block();
        var part = Assert.Single(MeshParts.Split(mesh));
        var got = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < part.IndexCount; i += 3) got.Add(Triangle(part, i));
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (var i = 0; i < t.Length; i += 3) expected.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        Assert.Equal(expected.Order(TriangleOrder.Instance), got.Order(TriangleOrder.Instance));
    }

    private sealed class TriangleOrder : IComparer<(Vector3, Vector3, Vector3)>
    {
        public static readonly TriangleOrder Instance = new();

        public int Compare((Vector3, Vector3, Vector3) p, (Vector3, Vector3, Vector3) q)
            => string.CompareOrdinal(p.ToString(), q.ToString());
    }
}

/// <summary>Culling by the view frustum (no window needed).</summary>
public sealed class FrustumTests
{
    private static Frustum LookingAlongZ()
    {
        // A camera at the origin looking along +z of the left-handed world, as the renderer builds it.
        var view = Matrix4x4.CreateScale(1f, 1f, -1f);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 4f / 3f, 0.3f, 100f);
        return new Frustum(view * proj);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind the camera
    [InlineData(0f, 0f, 150f, 0.5f, false)]   // beyond the far plane
    [InlineData(30f, 0f, 10f, 0.5f, false)]   // far off to the right
    [InlineData(8f, 0f, 10f, 2f, true)]       // just off the right edge, but its sphere reaches in
    [InlineData(0f, 0f, 0.1f, 0.5f, true)]    // straddling the near plane
    public void A_sphere_is_kept_when_any_part_of_it_can_be_seen(float x, float y, float z, float r, bool kept)
        => Assert.Equal(kept, LookingAlongZ().Intersects(new Vector3(x, y, z), r));
}

/// <summary>The renderer's caches stay bounded however long the game runs (no window needed).</summary>
public sealed class RendererCacheTests
{
    [Fact]
    public void The_material_cache_forgets_materials_and_draw_kinds_nothing_has_drawn_for_a_while()
    {
        var canon = new MaterialCanon();
        var kept = new Material("unlit");
        var frame = 0;
        var most = 0;
        for (var i = 0; i < 1000; i++)
        {
            canon.BeginFrame(++frame);
            var m = new Material("unlit");
            m.SetColor("_Color", new Color(i / 1000f, 0.5f, 0.25f, 1f));
            Assert.Same(m, canon.Canonical(m));
            canon.Canonical(kept);
            most = Math.Max(most, canon.KindCount);
        }
        // A new kind every frame: what the last two pruning periods drew, not all thousand.
        Assert.InRange(most, MaterialCanon.KeepFrames, 2 * MaterialCanon.KeepFrames + 2);

        for (var i = 0; i <= 2 * MaterialCanon.KeepFrames; i++)
        {
            canon.BeginFrame(++frame);
            canon.Canonical(kept);
        }
        Assert.Equal(1, canon.MaterialCount);
        Assert.Equal(1, canon.KindCount);
    }

    [Fact]
    public void Copies_of_a_material_still_share_one_representative_within_a_frame()
    {
        var canon = new MaterialCanon();
        var a = new Material("unlit");
        var b = new Material(a);
        canon.BeginFrame(1);
        Assert.Same(a, canon.Canonical(a));
        Assert.Same(a, canon.Canonical(b));
    }
}
