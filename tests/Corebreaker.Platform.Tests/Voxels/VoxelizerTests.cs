/*
 * Tests the voxelizer at three levels. Whole meshes go through Voxelizer.Voxelize and their set
 * cells are compared with cells worked out by hand; TriangleBoxOverlap is probed right at the edge
 * of contact; and the parallel Rasterize is held against RasterizeStraightforward on random
 * triangles. MeshOf and Box build the input, and SetCells turns a result into a set of
 * coordinates. The voxelizer program is loaded once and shared by the tests.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Voxels;

/// <summary>The CPU mesh voxelizer on shapes whose cells can be worked out by hand, and against the plain loop.</summary>
public sealed class VoxelizerTests
{
    /// <summary>
    /// Load returns null for a path it does not know, hence the null-forgiving mark on this known
    /// one.
    /// </summary>
    private static readonly ComputeProgram Program = ComputeProgram.Load(ComputeProgram.VoxelizerPath)!;

    private static Mesh MeshOf(Vector3[] positions, int[] triangles)
    {
        var mesh = new Mesh("test");
        mesh.SetVertices(positions, positions.Length);
        mesh.SetTriangles(triangles, triangles.Length);
        return mesh;
    }

    /// <summary>An axis-aligned box from min to max: the unit cube primitive stretched over it.</summary>
    private static Mesh Box(Vector3 min, Vector3 max)
    {
        var cube = Primitives.Cube();
        // The cube's vertices run from -0.5 to 0.5, so adding 0.5 gives a share from 0 to 1 of the
        // way from min to max on each axis.
        return MeshOf(cube.Vertices.Select(v => min + (v + new Vector3(0.5f)) * (max - min)).ToArray(), cube.Triangles);
    }

    private static HashSet<(int, int, int)> SetCells(VoxelizedMesh v)
    {
        var set = new HashSet<(int, int, int)>();
        for (var z = 0; z < v.Depth; z++)
            for (var y = 0; y < v.Height; y++)
                for (var x = 0; x < v.Width; x++)
                    if (v.IsSet(x, y, z)) set.Add((x, y, z));
        return set;
    }

    [Fact]
    public void A_box_sets_exactly_the_cells_of_its_six_faces_and_with_the_inside_option_all_of_them()
    {
        // 4 x 2 x 2 units at resolution 5: spacing 1, samples 0..4 x 0..2 x 0..2, the faces on the first and last samples.
        var mesh = Box(new Vector3(10, 20, 30), new Vector3(14, 22, 32));
        using var surface = Voxelizer.Voxelize(Program, mesh, 5, volume: false, powerOfTwo: false);
        // The longest side sets the spacing: 4 / (5 - 1) = 1. The sides of 2 then need 2 / 1 + 1 =
        // 3 samples.
        Assert.Equal((5, 3, 3), (surface.Width, surface.Height, surface.Depth));
        Assert.Equal(1f, surface.UnitLength);
        var expected = new HashSet<(int, int, int)>();
        for (var x = 0; x < 5; x++)
            for (var y = 0; y < 3; y++)
                for (var z = 0; z < 3; z++)
                    if (x is 0 or 4 || y is 0 or 2 || z is 0 or 2) expected.Add((x, y, z));
        // Both sets are sorted so that they are compared as sequences, independent of hash order.
        Assert.Equal(expected.OrderBy(c => c), SetCells(surface).OrderBy(c => c));

        using var volume = Voxelizer.Voxelize(Program, mesh, 5, volume: true, powerOfTwo: false);
        // The grid has 5 x 3 x 3 = 45 cells. The faces take 42, and the volume option adds the 3
        // inside, at x = 1 to 3 with y = z = 1.
        Assert.Equal(45, SetCells(volume).Count);
    }

    [Fact]
    public void A_triangle_in_a_plane_sets_the_cells_its_area_or_edges_touch_even_at_a_single_corner()
    {
        // The triangle x + y <= 4 in the plane z = 0, spacing 1: cell (i, j) spans i ± 0.5, j ± 0.5, so it is touched
        // exactly when i + j <= 5; the cells with i + j = 5 touch the long edge only at their corner (i - 0.5, j - 0.5).
        var mesh = MeshOf(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 4, 0) }, new[] { 0, 1, 2 });
        using var v = Voxelizer.Voxelize(Program, mesh, 5, volume: false, powerOfTwo: false);
        // The triangle is flat in z, which still gives one layer of cells, not none.
        Assert.Equal((5, 5, 1), (v.Width, v.Height, v.Depth));
        for (var i = 0; i < 5; i++)
            for (var j = 0; j < 5; j++)
                Assert.True(v.IsSet(i, j, 0) == (i + j <= 5), $"cell ({i}, {j})");
    }

    [Theory]
    [InlineData(1.0f, true)]   // the plane x + y = 1 passes through the box's edge at x = y = 0.5
    [InlineData(1.001f, false)] // just beyond it only the edge-and-axis cross product separates them
    [InlineData(0.999f, true)]
    public void Only_the_cross_axes_separate_a_triangle_that_passes_a_box_edge(float offset, bool overlaps)
    {
        // A triangle in the plane z = 0 covering x + y >= offset: its bounds and its plane both meet the unit box.
        var a = new Vector3(offset + 2, -2, 0);
        // Corners a and b both have x + y = offset, so the edge between them is the line that
        // nears the box, and c lies on the far side. The box's largest x + y is 0.5 + 0.5 = 1, so
        // an offset of 1 touches and 1.001 misses.
        var b = new Vector3(-2, offset + 2, 0);
        var c = new Vector3(offset + 2, offset + 2, 0);
        Assert.Equal(overlaps, TriangleBoxOverlap.Overlaps(Vector3.Zero, 0.5f, a, b, c));
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.501f, false)]
    public void A_triangle_whose_corner_touches_the_box_corner_overlaps_it(float at, bool overlaps)
    {
        var corner = new Vector3(at);
        // The other two corners are nowhere below the first on any axis, so at 0.5 only that
        // single point meets the box, and contact counts as overlap. At 0.501 the triangle's
        // bounds already lie beyond the box.
        Assert.Equal(overlaps, TriangleBoxOverlap.Overlaps(Vector3.Zero, 0.5f, corner, corner + new Vector3(2, 0, 1), corner + new Vector3(0, 2, 1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_parallel_voxelizer_marks_the_same_cells_as_the_plain_loop(int seed)
    {
        // A jittered ball and a scatter of large and sliver triangles in random directions.
        var random = new Random(seed);
        // The seed makes each run repeatable, so a failing row can be run again with the same
        // triangles.
        var positions = new List<Vector3>();
        for (var i = 0; i < 600; i++)
        {
            var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Puts the point at a distance of 3 to 3.4 from the origin, in the direction d.
            positions.Add(d * (3f + random.NextSingle() * 0.4f));
        }
        for (var i = 0; i < 300; i++)
            positions.Add(new Vector3(random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4, random.NextSingle() * 8 - 4));
        // 3000 indices make 1000 triangles over the 900 points. A triangle may draw the same point
        // twice, so triangles without area are compared too.
        var triangles = Enumerable.Range(0, 3000).Select(_ => random.Next(positions.Count)).ToArray();
        var p = positions.ToArray();
        var grid = Voxelizer.Plan(p, triangles, 24);
        // Both runs share one grid and start from zeroed arrays of equal length, so any difference
        // comes from the rasterizing.
        var fast = new int[grid.Width * grid.Height * grid.Depth];
        var plain = new int[fast.Length];
        Voxelizer.Rasterize(p, triangles, grid, fast, parallel: true);
        Voxelizer.RasterizeStraightforward(p, triangles, grid, plain);
        // Without this, two empty results would agree and the test would prove nothing.
        Assert.Contains(plain, m => m != 0);
        // Compares the stored numbers themselves, so the marks must be equal, not merely nonzero
        // in the same cells.
        Assert.Equal(plain, fast);
    }

    [Fact]
    public void Samples_lie_on_whole_multiples_of_the_spacing_from_the_minimum_corner_in_array_order()
    {
        var mesh = Box(new Vector3(-1, 0, 2), new Vector3(2, 1.5f, 3));
        using var v = Voxelizer.Voxelize(Program, mesh, 7, volume: false, powerOfTwo: false);
        var data = v.GetData();
        Assert.Equal(v.Width * v.Height * v.Depth, data.Length);
        // The longest side is 3, from x = -1 to 2, and resolution 7 divides it into 6 steps: 3 / 6
        // = 0.5.
        Assert.Equal(0.5f, v.UnitLength);
        for (var z = 0; z < v.Depth; z++)
            for (var y = 0; y < v.Height; y++)
                for (var x = 0; x < v.Width; x++)
                {
                    // x runs fastest, then y, then z. A change to this order in GetData would
                    // break the position check below.
                    var s = data[x + v.Width * (y + v.Height * z)];
                    Assert.Equal(new Vector3(-1, 0, 2) + new Vector3(x, y, z) * 0.5f, s.position);
                    Assert.Equal(v.IsSet(x, y, z), s.fill != 0);
                }
        // Disposed by hand to see the state afterwards; the using disposes it once more at the
        // end, so a second Dispose must do no harm.
        v.Dispose();
        Assert.Empty(v.GetData());
    }

    [Fact]
    public void The_power_of_two_option_rounds_every_side_up()
    {
        using var v = Voxelizer.Voxelize(Program, Box(Vector3.Zero, new Vector3(4, 2, 1)), 5, volume: false, powerOfTwo: true);
        // Without the option the grid would be 5 x 3 x 2. 5 becomes 8, 3 becomes 4, and 2 is
        // already a power of two and stays.
        Assert.Equal((8, 4, 2), (v.Width, v.Height, v.Depth));
    }

    /// <summary>
    /// Each row holds a piece of the expected message, the positions, the triangle indices and the
    /// resolution. The resolution rows use a valid triangle and the mesh rows a valid resolution,
    /// so each row has a single reason to be refused. In the last row all corners coincide, which
    /// leaves no longest side to derive a spacing from.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], int> Refused => new()
    {
        { "resolution", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 }, 0 },
        { "resolution", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 }, Voxelizer.MaxResolution + 1 },
        { "no triangles", new[] { Vector3.Zero, Vector3.UnitX }, Array.Empty<int>(), 8 },
        { "not a finite number", new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitY }, new[] { 0, 1, 2 }, 8 },
        { "not a finite number", new[] { Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), Vector3.UnitY }, new[] { 0, 1, 2 }, 8 },
        { "no extent", new[] { Vector3.One, Vector3.One, Vector3.One }, new[] { 0, 1, 2 }, 8 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_meshes_and_resolutions_are_refused_with_the_reason(string reason, Vector3[] positions, int[] triangles, int resolution)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail.
        var e = Assert.Throws<ArgumentException>(() => Voxelizer.Voxelize(Program, MeshOf(positions, triangles), resolution, false, false));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Only_the_voxelizer_program_exists()
    {
        Assert.Equal("Shaders/Voxelizer", Program.Path);
        using var log = Debug.Capture();
        // An unknown path gives null and one logged error, not an exception, so callers have to
        // check the result.
        Assert.Null(ComputeProgram.Load("Shaders/Other"));
        Assert.Single(log.Errors);
    }
}
