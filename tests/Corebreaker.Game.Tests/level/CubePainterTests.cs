/*
 * Pins down how CubePainter splits a voxel grid into regions: distinct centroids are drawn from
 * the shared Rng, and each solid cell takes the index of its nearest one. Negative cells are air
 * and keep their value, and the painter writes into the grid it is given. To predict a painting, a
 * test draws the centroids itself, seeds Rng again and then paints, so both sides must consume the
 * generator identically. The second class runs the painter as a component in a headless host.
 * Sharing the "Engine" collection keeps xUnit from running these classes in parallel over the same
 * static generator.
 */
using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.level;

[Collection("Engine")]
public sealed class CubePainterTests : IDisposable
{
    /// <summary>
    /// Tests that replay the draws seed with 1234 again in their own bodies, so this number and
    /// theirs must change together.
    /// </summary>
    public CubePainterTests() => Rng.InitState(1234);
    public void Dispose() => Rng.Reset();

    /// <summary>
    /// The centroids a painting draws from the seeded shared generator: x, y, then z per centroid, a cell drawn
    /// before dropped and drawn again. This is the generator's documented use, which replays depend on.
    /// </summary>
    private static List<Vector3Int> DrawCentroidsLikeThePainter(int lx, int ly, int lz, int count)
    {
        var list = new List<Vector3Int>();
        // Ends only if the box holds at least `count` cells, since a repeated cell is not added;
        // callers must keep to that.
        while (list.Count < count)
        {
            var x = Rng.Range(0, lx);
            var y = Rng.Range(0, ly);
            var z = Rng.Range(0, lz);
            var c = new Vector3Int(x, y, z);
            // A rejected duplicate has already used three draws, which shifts all later centroids.
            // The list order matters too, as a centroid's index is its region number.
            if (!list.Contains(c)) list.Add(c);
        }
        return list;
    }

    private static int[,,] Sphere(int n)
    {
        var grid = new int[n, n, n];
        // The centre lies between cells when n is even. For n = 12 it is 5.5 and the radius 6:
        // cell (0, 5, 5) is about 5.55 away and solid, while corner (0, 0, 0) is about 9.53 away
        // and air.
        var c = (n - 1) / 2f;
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
                for (var z = 0; z < n; z++)
                    grid[x, y, z] = new Vector3(x - c, y - c, z - c).Length() <= n / 2f ? 0 : -1;
        return grid;
    }

    [Theory]
    [InlineData(9, 7, 8, 12)]
    [InlineData(41, 30, 33, 20)]   // enough work to be painted in slices side by side (41 does not divide evenly)
    public void Every_solid_cell_joins_its_nearest_centroid_in_drawing_order_and_air_stays(int lx, int ly, int lz, int regions)
    {
        var centroids = DrawCentroidsLikeThePainter(lx, ly, lz, regions);
        // Rewinds the generator after the prediction; without it the painter would draw the
        // centroids that follow these.
        Rng.InitState(1234);
        var painted = CubePainter.GetPaintedCube(SphereOf(lx, ly, lz), regions);
        for (var x = 0; x < lx; x++)
            for (var y = 0; y < ly; y++)
                for (var z = 0; z < lz; z++)
                {
                    // Must match the air rule in SphereOf, which made the grid.
                    if ((x + y + z) % 5 == 0)
                    {
                        Assert.Equal(-1, painted[x, y, z]);
                        continue;
                    }
                    // No centroid is nearer than the region's own, and no earlier one is as near.
                    var region = painted[x, y, z];
                    Assert.InRange(region, 0, centroids.Count - 1);
                    var own = SquaredDistance(new(x, y, z), centroids[region]);
                    for (var j = 0; j < centroids.Count; j++)
                    {
                        var other = SquaredDistance(new(x, y, z), centroids[j]);
                        // Strict for earlier centroids and loose for later ones, which encodes the
                        // tie rule. With squared distances 4, 9, 4 only region 0 passes: claiming
                        // region 2 fails at j = 0, because 4 is not greater than 4.
                        if (j < region) Assert.True(other > own, $"cell ({x},{y},{z}) in region {region}: centroid {j} is as near");
                        else Assert.True(other >= own, $"cell ({x},{y},{z}) in region {region}: centroid {j} is nearer");
                    }
                }
        // A solid cell that is a centroid itself is in that centroid's region.
        for (var i = 0; i < centroids.Count; i++)
        {
            var c = centroids[i];
            // Centroids are distinct, so only this one is at distance 0 from its cell. Drawing
            // ignores the grid's contents, so a centroid can land on air, and such a cell is
            // skipped.
            if ((c.x + c.y + c.z) % 5 != 0) Assert.Equal(i, painted[c.x, c.y, c.z]);
        }
    }

    private static int[,,] SphereOf(int lx, int ly, int lz)
    {
        // Solid cells start at 3, not 0, so a test expecting region 0 notices a cell the painter
        // failed to write.
        var g = new int[lx, ly, lz];
        for (var x = 0; x < lx; x++)
            for (var y = 0; y < ly; y++)
                for (var z = 0; z < lz; z++)
                    g[x, y, z] = (x + y + z) % 5 == 0 ? -1 : 3;
        return g;
    }

    /// <summary>
    /// Whole-number squares keep ties exact, where rounded square roots could blur them.
    /// </summary>
    private static int SquaredDistance(Vector3Int a, Vector3Int b)
        => (a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z);

    [Fact]
    public void A_grid_of_air_comes_back_unchanged_and_its_centroids_are_still_drawn()
    {
        var grid = new int[4, 4, 4];
        // Air ranges from -1 to -4 here, so the test also catches a painter that treats only -1 as
        // air or rewrites other negatives to -1.
        for (var x = 0; x < 4; x++) for (var y = 0; y < 4; y++) for (var z = 0; z < 4; z++) grid[x, y, z] = -1 - x;
        // Painting happens in place, so the comparison needs a copy taken beforehand.
        var copy = (int[,,])grid.Clone();
        Assert.Same(grid, CubePainter.GetPaintedCube(grid, 5));
        Assert.Equal(copy.Cast<int>(), grid.Cast<int>());
        // The draw after painting must equal the draw after replaying five centroids from the same
        // seed, which shows that an all-air grid still advances the generator by the same amount.
        var afterPainting = Rng.Range(0, 1000000);
        Rng.InitState(1234);
        DrawCentroidsLikeThePainter(4, 4, 4, 5);
        Assert.Equal(Rng.Range(0, 1000000), afterPainting);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void With_one_region_or_none_every_solid_cell_becomes_zero(int regions)
    {
        var grid = SphereOf(5, 5, 5);
        CubePainter.GetPaintedCube(grid, regions);
        Assert.All(grid.Cast<int>(), v => Assert.True(v is 0 or -1));
        // Guards against a grid of nothing but air, which would satisfy the check above.
        Assert.Contains(0, grid.Cast<int>());
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]   // nearer to centroid 0
    [InlineData(3, 0, 0, 2)]   // halfway between 2 and 5: the lower index wins
    [InlineData(4, 0, 0, 2)]   // centroid 2 itself
    [InlineData(2, 0, 0, 5)]   // centroid 5 itself
    [InlineData(9, 9, 9, 4)]
    public void The_closest_centroid_is_found_and_ties_go_to_the_lowest_index(int x, int y, int z, int expected)
    {
        // Centroid 2 at x = 4 and centroid 5 at x = 2: x = 3 is halfway between them.
        var centroids = new List<Vector3Int> { new(-1, 0, 0), new(9, 0, 0), new(4, 0, 0), new(0, 9, 0), new(9, 9, 9), new(2, 0, 0) };
        // For (0, 0, 0) the squared distances are 1, 81, 16, 81, 243 and 4, so index 0 wins.
        Assert.Equal(expected, CubePainter.GetClosestCentroidIndex(new(x, y, z), centroids));
    }

    [Fact]
    public void An_empty_centroid_list_gives_region_zero()
        => Assert.Equal(0, CubePainter.GetClosestCentroidIndex(new(5, 5, 5), new List<Vector3Int>()));

    [Theory]
    [InlineData(2, 2, 2, 8)]
    [InlineData(2, 2, 2, 9)]
    [InlineData(3, 1, 1, 1000)]
    [InlineData(1, 1, 1, 1)]
    public void Asking_for_as_many_regions_as_cells_or_more_gives_one_region_per_cell(int lx, int ly, int lz, int regions)
    {
        var grid = new int[lx, ly, lz];
        CubePainter.GetPaintedCube(grid, regions);
        // Sorted, the cells must read 0, 1, 2 and so on, each once; which cell gets which number
        // is left open. The request for 1000 regions in three cells must also finish, although
        // 1000 distinct centroids do not exist there.
        Assert.Equal(Enumerable.Range(0, lx * ly * lz), grid.Cast<int>().Order());
    }

    [Fact]
    public void One_region_per_cell_keeps_air_as_air()
    {
        var grid = new int[2, 1, 2];
        grid[1, 0, 1] = -1;
        CubePainter.GetPaintedCube(grid, 50);
        Assert.Equal(-1, grid[1, 0, 1]);
        // Three of the four cells are solid and need three different numbers, but not necessarily
        // 0 to 2.
        Assert.Equal(3, grid.Cast<int>().Where(v => v >= 0).Distinct().Count());
    }

    [Fact]
    public void An_empty_grid_is_painted_without_drawing()
    {
        var grid = new int[0, 3, 3];
        Assert.Same(grid, CubePainter.GetPaintedCube(grid, 10));
    }

    [Fact]
    public void Painting_the_same_grid_with_the_same_seed_gives_the_same_regions()
    {
        Rng.InitState(77);
        var a = CubePainter.GetPaintedCube(Sphere(12), 20);
        Rng.InitState(77);
        var b = CubePainter.GetPaintedCube(Sphere(12), 20);
        Assert.Equal(a.Cast<int>(), b.Cast<int>());
        // Two grids painted entirely with region 0 would also be equal, so at least one higher
        // region is required.
        Assert.True(a.Cast<int>().Max() > 0);
    }
}

[Collection("Engine")]
public sealed class CubePainterDemoTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void The_demo_shows_one_cube_per_cell_spaced_by_the_cube_size_and_reset_shows_them_anew()
    {
        var template = new ObjectTemplate("Demo cube", () => new GameObject("cube"));
        var painter = new GameObject("Painter").AddComponent<CubePainter>(p =>
        {
            p.dimensions = new Vector3Int(2, 1, 3);
            p.regionsCount = 2;
            p.cubeTemplate = template;
            p.cubeSize = 1.5f;
        });
        host.Step();
        Assert.Equal(6, painter.spawnedObjects.Count);
        // The last cube belongs to the last cell, (1, 0, 2), and 1.5 times that is (1.5, 0, 3).
        Assert.Equal(new Vector3(1.5f, 0f, 3f), painter.spawnedObjects[^1].Transform.Position);
        Assert.Equal(6, painter.cubeMap!.Length);
        Assert.All(painter.cubeMap.Cast<int>(), v => Assert.InRange(v, 0, 1));

        // Copies the references, so the old cubes can still be examined whatever the reset does to
        // the painter's own list.
        var first = painter.spawnedObjects.ToList();
        painter.ResetScene();
        host.Step();
        Assert.Equal(6, painter.spawnedObjects.Count);
        Assert.All(first, o => Assert.False(o.Exists()));
        Assert.All(painter.spawnedObjects, o => Assert.True(o.Exists()));
    }
}
