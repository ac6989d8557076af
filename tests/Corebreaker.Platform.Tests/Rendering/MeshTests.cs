/*
 * Checks the data rules of Mesh and the shape of the built-in primitives. The mesh tests set
 * vertices first and triangles second, because indices are checked against the vertices present,
 * and then read back bounds, normals, version and counts. The primitive tests go through the
 * finished triangles of the cube and sphere. None of this needs a running engine.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.Rendering;

public sealed class MeshTests
{
    private static Mesh Quad()
    {
        var m = new Mesh();
        // A unit square in the plane z = 0. Both triangles wind the same way round, so they share
        // one normal.
        m.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) };
        m.Triangles = new[] { 0, 1, 2, 1, 3, 2 };
        return m;
    }

    [Fact]
    public void Recalculated_normals_point_to_the_side_the_winding_shows()
    {
        var m = Quad();
        m.RecalculateNormals();
        // (b − a) × (c − a) = (0,1,0) × (1,0,0) = (0,0,−1).
        foreach (var n in m.Normals) Assert.Equal(new Vector3(0, 0, -1), n);
    }

    [Fact]
    public void Setting_vertices_updates_the_bounds()
    {
        var m = Quad();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), m.Bounds.Center);
        Assert.Equal(new Vector3(1f, 1f, 0f), m.Bounds.Size);
    }

    [Fact]
    public void Every_change_bumps_the_version()
    {
        var m = new Mesh();
        // Only growth is tested, not the size of the step, so a call may raise the version by more
        // than one.
        var v = m.Version;
        m.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, 3);
        Assert.True(m.Version > v); v = m.Version;
        m.SetTriangles(new[] { 0, 1, 2 }, 3);
        Assert.True(m.Version > v); v = m.Version;
        m.RecalculateNormals();
        Assert.True(m.Version > v); v = m.Version;
        m.Clear();
        Assert.True(m.Version > v);
        Assert.Equal(0, m.VertexCount);
    }

    [Fact]
    public void A_reused_buffer_is_copied_up_to_its_count()
    {
        var buffer = new Vector3[100];
        buffer[0] = new Vector3(1, 2, 3);
        var m = new Mesh();
        // Only 2 of the 100 entries belong to the mesh. Overwriting the buffer afterwards shows
        // that the mesh holds its own copy, so callers may reuse the array.
        m.SetVertices(buffer, 2);
        buffer[0] = Vector3.Zero;
        Assert.Equal(2, m.Vertices.Length);
        Assert.Equal(new Vector3(1, 2, 3), m.Vertices[0]);
    }

    [Fact]
    public void Triangles_addressing_missing_vertices_are_refused()
    {
        var m = new Mesh();
        m.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Three vertices allow the indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = new[] { 0, 1, 3 });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(13)]
    [InlineData(1000)]
    public void The_bounds_enclose_exactly_the_extreme_positions_for_any_count(int count)
    {
        // The count is also the seed, so a failing case can be repeated exactly.
        var random = new Random(count);
        // Multiples of 1/4, 1/2 and 1/8 are exact in a float, which lets the bounds be compared
        // without a tolerance.
        var points = Enumerable.Range(0, count)
            .Select(_ => new Vector3(random.Next(-50, 50) * 0.25f, random.Next(-50, 50) * 0.5f, random.Next(-50, 50) * 0.125f))
            .ToArray();
        var m = new Mesh { Vertices = points };
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        Assert.Equal(min, m.Bounds.Min);
        Assert.Equal(max, m.Bounds.Max);
    }

    /// <summary>
    /// 9 is the first index past nine vertices, and −1 is below the range. The places 0, 5 and 44
    /// are the start, the inside and the very end of the 45 indices, so no part of the array may go
    /// unchecked.
    /// </summary>
    [Theory]
    [InlineData(9, 5)]
    [InlineData(-1, 0)]
    [InlineData(1000, 44)]
    public void A_triangle_index_outside_the_vertices_is_refused_wherever_it_stands(int bad, int at)
    {
        var m = new Mesh { Vertices = new Vector3[9] };
        var indices = Enumerable.Range(0, 45).Select(i => i % 9).ToArray();
        indices[at] = bad;
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = indices);
        // The blank after the number keeps a longer one, such as 90 for 9, from matching.
        Assert.Contains($"Triangle index {bad} ", error.Message);
        // A refused array must leave nothing behind: the mesh still has no indices.
        Assert.Equal(0, m.IndexCount);
    }
}

public sealed class PrimitiveTests
{
    public static TheoryData<string> Shapes => new() { "cube", "sphere" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_of_a_primitive_faces_outward(string shape)
    {
        var m = shape == "cube" ? Primitives.Cube() : Primitives.Sphere();
        var v = m.Vertices;
        var t = m.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product points to the side the winding shows. Both shapes are centred on
            // the origin, so an outward normal points the same way as the triangle's centre. A
            // triangle without area gives 0 and fails too.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, centre) > 0, $"triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void A_unit_cube_has_24_vertices_12_triangles_and_unit_bounds()
    {
        var m = Primitives.Cube();
        // Six faces with four corners each, so faces do not share vertices at the edges. Two
        // triangles per face make the 36 indices.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(36, m.IndexCount);
        Assert.Equal(Vector3.One, m.Bounds.Size);
    }
}
