/*
 * Checks how PopCubes resolves a shot: which cube counts as hit, which cells the fill then
 * empties, which pieces come back and in what order, and what happens to the camera shake and the
 * mesh. A test fills cells through the stage, fires with Shoot and reads the outcome from the
 * returned list, the stage's map and the static DynamicCamera fields. Two tests call
 * FindOfTypeAround directly instead, to look at a single pass of the fill on a hand-made map. The
 * tests at the end cover shots that break nothing, where the structure has to stay as it was while
 * a pending rebuild is still carried out.
 */
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.structure;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because DynamicCamera
/// and Rng are static: a test running in parallel could overwrite them between a shot and its
/// asserts.
/// </summary>
[Collection("Engine")]
public sealed class HitResolutionTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test, so each starts with an empty structure. The
    /// structure stands away from the world origin, so a contact point taken for a cell coordinate
    /// without conversion would name the wrong cell.
    /// </summary>
    private readonly ChunkStage stage = new(new Vector3(10, -4, 3));

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// A cube is hit when its type equals the shot's and its centre lies closer than rad to
    /// worldPos. The power sets how large the penalty sphere of a miss becomes.
    /// </summary>
    private List<GameObject> Shoot(Vector3 worldPos, int type, float rad = 1f, float power = 3f)
        => stage.Chunk.PopCubes(worldPos, Vector3.UnitZ, type, rad, power);

    [Fact]
    public void A_hit_breaks_the_face_connected_region_but_not_cubes_touching_it_along_an_edge_or_at_a_corner()
    {
        foreach (var (x, y, z) in new[] { (0, 0, 0), (1, 0, 0), (2, 0, 0), (2, 1, 0) }) stage.Put(x, y, z, 1);
        stage.Put(1, 1, 1, 1);  // along an edge of (1,0,0) and (2,1,0)
        stage.Put(3, 2, 1, 1);  // at a corner of (2,1,0)
        stage.Put(0, 1, 0, 2);  // another colour on a face of the region...
        stage.Put(0, 2, 0, 1);  // ...and the shot's colour joined to the region only through it

        // The contact is 0.4 from the centre of (0,0,0) but 1.4 from that of (1,0,0), so only the
        // first cell is within the reach of 1. The other three can break only through the fill.
        var pieces = Shoot(stage.CellCentre(0, 0, 0) + new Vector3(-0.4f, 0, 0), 1);

        Assert.Equal(4, pieces.Count);
        foreach (var (x, y, z) in new[] { (0, 0, 0), (1, 0, 0), (2, 0, 0), (2, 1, 0) })
        {
            Assert.True(stage.Cubes.ContainsKey(new Vector3Int(x, y, z)), "a popped cell keeps its key");
            Assert.False(stage.IsSolid(x, y, z));
        }
        Assert.True(stage.IsSolid(1, 1, 1));
        Assert.True(stage.IsSolid(3, 2, 1));
        Assert.True(stage.IsSolid(0, 1, 0));
        Assert.True(stage.IsSolid(0, 2, 0));
    }

    [Theory]
    // Two separate regions of the shot's colour, both within reach: the first cell in probe order
    // (x outermost, then y, then z, each from -1) breaks away.
    [InlineData(0, 0, 0, 1, 1, 0, 0.5f, 0.5f, 0f, true)]   // smaller x first
    [InlineData(1, 0, 0, 0, 1, 0, 0.5f, 0.5f, 0f, false)]  // x decides before y
    [InlineData(0, 1, 0, 0, 0, 1, 0f, 0.5f, 0.5f, false)]  // y decides before z
    [InlineData(-1, 0, 0, 0, 0, -1, -0.5f, 0f, -0.5f, true)]
    [InlineData(0, 0, 1, 0, 1, 0, 0f, 0.5f, 0.5f, true)]
    public void Of_two_regions_in_reach_only_the_first_in_probe_order_breaks(
        int ax, int ay, int az, int bx, int by, int bz, float px, float py, float pz, bool firstIsA)
    {
        // The two cells of each row touch along an edge at most, so the fill cannot pass from one
        // to the other.
        stage.Put(ax, ay, az, 4);
        stage.Put(bx, by, bz, 4);

        // The contact is midway between both centres, about 0.71 from each. Distance therefore
        // cannot decide between them, only the probe order can.
        var pieces = Shoot(stage.W + new Vector3(px, py, pz), 4);

        Assert.Single(pieces);
        Assert.Equal(!firstIsA, stage.IsSolid(ax, ay, az));
        Assert.Equal(firstIsA, stage.IsSolid(bx, by, bz));
    }

    [Fact]
    public void A_cube_of_another_colour_earlier_in_probe_order_does_not_stop_the_hit_and_stays_as_it_is()
    {
        // With this penalty on, a shot wrongly treated as a miss would show: it would recolour the
        // other cube and add cells around the contact.
        stage.Chunk.OnMissPenalti = OnMissAction.RelourAndMakeSphere;
        var other = stage.Put(0, 0, 0, 2);
        stage.Put(1, 0, 0, 5);
        var keys = stage.Cubes.Count;

        // Both centres are 0.5 from the contact, and (0,0,0) is probed first because its x is
        // smaller. Its type 2 does not match, so the probe has to go on to (1,0,0).
        var pieces = Shoot(stage.W + new Vector3(0.5f, 0, 0), 5);

        Assert.Single(pieces);
        Assert.Same(other, stage.At(0, 0, 0));
        Assert.Equal(2, other.BlockType);
        Assert.False(other.AssociatedBlock!.ActiveSelf);
        Assert.False(stage.IsSolid(1, 0, 0));
        // A popped cell keeps its key and a penalty sphere would add keys, so an unchanged count
        // means that no sphere was made.
        Assert.Equal(keys, stage.Cubes.Count);
    }

    [Theory]
    [InlineData(40, 30, 40f, 0.06f)]
    [InlineData(100, 100, 60f, 0.15f)]
    [InlineData(60, 55, 60f, 0.11f)]
    [InlineData(5, 5, 15f, 0.01f)]
    [InlineData(1, 0, 10f, 0f)]
    [InlineData(12, 0, 10f, 0f)]
    public void A_hit_returns_the_regions_pieces_and_shakes_the_camera_by_their_number(
        int cubes, int pieces, float durr, float power)
    {
        // A line of cubes along x; the cells without pieces are spread through it.
        var withPiece = new HashSet<int>(Enumerable.Range(0, cubes)
            .OrderBy(i => (i * 7919) % cubes).Take(pieces));
        // The factor 7919 has no common divisor with any of the cube counts above, so the sort
        // keys are a permutation of the indices and withPiece holds exactly the requested number
        // of cells.
        for (var x = 0; x < cubes; x++) stage.Put(x, 0, 0, 3, withPiece.Contains(x));
        // Neither value can result from a hit, so values left over from an earlier test cannot
        // satisfy the asserts below.
        DynamicCamera.shakeDurr = -1;
        DynamicCamera.shakePower = -1;

        var result = Shoot(stage.CellCentre(0, 0, 0), 3);

        Assert.Equal(pieces, result.Count);
        // The rows fit a duration of 10 plus the number of pieces, capped at 60, and a power of
        // 0.002 per piece, capped at 0.15. For 40 cubes with 30 pieces that is 40 and 0.06;
        // counting cubes instead would give 50 and 0.08.
        Assert.Equal(durr, DynamicCamera.shakeDurr);
        Assert.Equal(power, DynamicCamera.shakePower, 1e-6f);
        Assert.All(stage.Cubes.Values, v => Assert.Null(v));
    }

    [Fact]
    public void The_pieces_come_hit_cell_first_then_in_the_order_the_fill_reaches_them()
    {
        // The blocks are kept here because the shot sets their map entries to null, after which
        // their pieces could no longer be found through the stage.
        var blocks = Enumerable.Range(0, 10).Select(x => stage.Put(x, 0, 0, 6)).ToArray();

        var result = Shoot(stage.CellCentre(5, 0, 0), 6);

        // From the hit cell the fill looks +z, -z, +x, -x, +y, -y: it spreads to the right before the left.
        var order = new[] { 5, 6, 4, 7, 3, 8, 2, 9, 1, 0 };
        Assert.Equal(order.Select(x => blocks[x].AssociatedBlock), result);
    }

    [Fact]
    public void The_fill_looks_at_the_six_faces_in_the_order_plus_z_minus_z_plus_x_minus_x_plus_y_minus_y()
    {
        var blocks = new Dictionary<(int, int, int), DefBlock>();
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
                for (var z = 0; z < 3; z++)
                    blocks[(x, y, z)] = stage.Put(x, y, z, 2);

        var result = Shoot(stage.CellCentre(1, 1, 1), 2);

        // The fill works breadth first. After the centre come its six face neighbours, then what
        // each of those adds in turn: (1,1,2) adds four cells, (1,1,0) four, (2,1,1) and (0,1,1)
        // two each, and the last two none. The eight corners follow, which makes 1 + 6 + 12 + 8 =
        // 27.
        var order = new[]
        {
            (1, 1, 1),
            (1, 1, 2), (1, 1, 0), (2, 1, 1), (0, 1, 1), (1, 2, 1), (1, 0, 1),
            (2, 1, 2), (0, 1, 2), (1, 2, 2), (1, 0, 2), (2, 1, 0), (0, 1, 0), (1, 2, 0), (1, 0, 0),
            (2, 2, 1), (2, 0, 1), (0, 2, 1), (0, 0, 1),
            (2, 2, 2), (2, 0, 2), (0, 2, 2), (0, 0, 2), (2, 2, 0), (2, 0, 0), (0, 2, 0), (0, 0, 0),
        };
        Assert.Equal(order.Select(c => blocks[c].AssociatedBlock), result);
    }

    [Theory]
    // Neighbours (1,0,0) and (-1,0,0) of the cell (0,0,0), against a box from min x to max x.
    [InlineData(0, 0, true, false)]    // right at max + 1: inside; left below min
    [InlineData(-1, 0, true, true)]
    [InlineData(-1, -1, false, true)]  // right at max + 2: outside; left at min
    [InlineData(1, 3, true, false)]
    [InlineData(-3, -2, false, true)]  // left at max + 1
    public void A_fill_pass_takes_neighbours_from_the_box_minimum_to_one_beyond_its_maximum(
        int minX, int maxX, bool takesRight, bool takesLeft)
    {
        // Besides the two candidates in x, the start cell has a neighbour of another type and one
        // already popped. Both lie inside the box in y and z, so only their content can keep them
        // out.
        var map = new Dictionary<Vector3Int, DefBlock?>
        {
            [new(0, 0, 0)] = new DefBlock(1, Vector3.Zero),
            [new(1, 0, 0)] = new DefBlock(1, Vector3.UnitX),
            [new(-1, 0, 0)] = new DefBlock(1, -Vector3.UnitX),
            [new(0, 1, 0)] = new DefBlock(2, Vector3.UnitY),
            [new(0, 0, 1)] = null,
        };
        // Only neighbours are tested against the box, not the cell the pass starts from: with x
        // from 1 to 3 the start cell 0 lies outside, yet its right neighbour is taken.
        var bounds = new CubeArrayBoundary { MinBoundary = new(minX, 0, 0), MaxBoundary = new(maxX, 1, 1) };
        var destroy = new HashSet<Vector3Int>();
        var Checked = new HashSet<Vector3Int>();

        // One pass returns the next frontier and changes two of its arguments in place: it adds
        // the cells found to destroy and the cells it started from to Checked.
        var next = FindOfTypeAround(map, destroy, Checked, new HashSet<Vector3Int> { new(0, 0, 0) }, bounds, 1);

        var expected = new List<Vector3Int>();
        if (takesRight) expected.Add(new(1, 0, 0));
        if (takesLeft) expected.Add(new(-1, 0, 0));
        // Neither the frontier nor the set of cells to break has an order: compare them as sets.
        Assert.True(expected.ToHashSet().SetEquals(next), $"frontier {string.Join(" ", next)}");
        Assert.True(expected.ToHashSet().SetEquals(destroy), $"to break {string.Join(" ", destroy)}");
        Assert.Equal(new[] { new Vector3Int(0, 0, 0) }, Checked);
    }

    [Fact]
    public void A_fill_pass_skips_cells_already_checked_and_neighbours_already_found()
    {
        var map = new Dictionary<Vector3Int, DefBlock?>();
        for (var x = 0; x < 4; x++) map[new(x, 0, 0)] = new DefBlock(3, new Vector3(x, 0, 0));
        var bounds = new CubeArrayBoundary { MaxBoundary = new(3, 0, 0) };
        var destroy = new HashSet<Vector3Int> { new(2, 0, 0) };
        var Checked = new HashSet<Vector3Int> { new(0, 0, 0) };

        // Cell 0 is already checked, so it is not expanded again. Cell 1 is expanded, but its
        // neighbour 0 is checked and its neighbour 2 is already in destroy. Cell 3 stays out
        // because nothing in this frontier touches it.
        var next = FindOfTypeAround(map, destroy, Checked, new HashSet<Vector3Int> { new(0, 0, 0), new(1, 0, 0) }, bounds, 3);

        Assert.Empty(next);
        Assert.Equal(new[] { new Vector3Int(2, 0, 0) }, destroy);
        Assert.Equal(new[] { new Vector3Int(0, 0, 0), new Vector3Int(1, 0, 0) }, Checked);
    }

    [Fact]
    public void The_pieces_shown_are_active_under_the_structures_parent_exactly_where_their_cubes_were()
    {
        stage.Put(0, 0, 0, 2);
        stage.Put(0, 1, 0, 2);
        stage.Put(0, 1, 1, 2);

        var result = Shoot(stage.CellCentre(0, 1, 0), 2);

        Assert.Equal(3, result.Count);
        foreach (var piece in result)
        {
            // The pieces were made hidden, so the hit itself has to activate them. They must also
            // leave the structure and hang under its parent without changing their world position.
            Assert.True(piece.ActiveInHierarchy);
            Assert.Same(stage.World.Transform, piece.Transform.Parent);
            var body = piece.GetComponent<Rigidbody>()!;
            Assert.True(body.IsKinematic);
        }
        // The order is that of the fill from (0,1,0): first its +z neighbour (0,1,1), then its -y
        // neighbour (0,0,0).
        Assert.Equal(
            new[] { stage.CellCentre(0, 1, 0), stage.CellCentre(0, 1, 1), stage.CellCentre(0, 0, 0) },
            result.Select(p => p.Transform.Position));
    }

    [Fact]
    public void A_piece_destroyed_before_the_hit_is_left_out_but_its_cell_is_emptied()
    {
        var gone = stage.Put(0, 0, 0, 1);
        stage.Put(1, 0, 0, 1);
        // Only the piece goes; the block stays in the map, so the fill still finds the cell by its
        // type.
        EngineObject.DestroyImmediate(gone.AssociatedBlock);

        var result = Shoot(stage.CellCentre(1, 0, 0), 1);

        Assert.Single(result);
        Assert.False(stage.IsSolid(0, 0, 0));
        // Two cells break but only one live piece counts: 10 + 1 = 11.
        Assert.Equal(11f, DynamicCamera.shakeDurr);
    }

    [Fact]
    public void A_hit_on_a_lone_cube_without_a_piece_empties_it_shakes_the_least_and_rebuilds_the_mesh()
    {
        stage.Put(0, 0, 0, 7, piece: false);
        stage.Put(3, 0, 0, 1, piece: false);
        // The mesh is built before the shot so that there is an earlier state to compare with.
        stage.Chunk.ConstructChunkStructureMesh();
        var before = stage.ShownMeshState;

        var result = Shoot(stage.CellCentre(0, 0, 0) + new Vector3(0, 0.3f, 0), 7);

        Assert.Empty(result);
        Assert.False(stage.IsSolid(0, 0, 0));
        Assert.Equal(10f, DynamicCamera.shakeDurr);
        Assert.Equal(0f, DynamicCamera.shakePower);
        Assert.False(stage.Chunk.ChunkDirty);
        Assert.NotEqual(before, stage.ShownMeshState);
        // Only the type 1 cube is left, with six free faces of four vertices each.
        Assert.Equal(24, stage.ShownMesh!.VertexCount);
    }

    [Theory]
    [InlineData(1.0f)]   // exactly at the hit radius: out of reach
    [InlineData(1.6f)]
    [InlineData(2.5f)]
    public void A_contact_with_no_cube_in_reach_changes_nothing_draws_nothing_and_does_not_rebuild(float distance)
    {
        // The penalty is switched on to show that it needs a cube in reach: a contact in empty
        // space must not recolour or grow anything.
        stage.Chunk.OnMissPenalti = OnMissAction.RelourAndMakeSphere;
        stage.Put(0, 0, 0, 2);
        stage.Chunk.ConstructChunkStructureMesh();
        var before = stage.ShownMeshState;
        DynamicCamera.shakeDurr = 7;
        DynamicCamera.shakePower = 0.5f;
        Rng.InitState(99);

        var result = Shoot(stage.CellCentre(0, 0, 0) + new Vector3(distance, 0, 0), 2);

        Assert.Empty(result);
        Assert.Single(stage.Cubes);
        Assert.Equal(2, stage.At(0, 0, 0)!.BlockType);
        Assert.Equal(before, stage.ShownMeshState);
        Assert.Equal(7f, DynamicCamera.shakeDurr);
        Assert.Equal(0.5f, DynamicCamera.shakePower);
        // The first draw for seed 99, computed independently. If the shot had used the generator,
        // Rng.Value would return a later one.
        var fresh = new Random(99).Next(0, 16777217) / 16777216.0f;
        Assert.Equal(fresh, Rng.Value);
    }

    [Fact]
    public void A_miss_with_no_penalty_leaves_the_structure_and_the_camera_alone()
    {
        var other = stage.Put(0, 0, 0, 2);
        stage.Chunk.ConstructChunkStructureMesh();
        var before = stage.ShownMeshState;
        DynamicCamera.shakeDurr = 3;

        // The cube is in reach but of another type, so this is a true miss. At power 100 a penalty
        // sphere would cover it, so any penalty applied by mistake would show.
        var result = Shoot(stage.CellCentre(0, 0, 0), 5, power: 100f);

        Assert.Empty(result);
        Assert.Single(stage.Cubes);
        Assert.Equal(2, other.BlockType);
        Assert.Equal(before, stage.ShownMeshState);
        Assert.Equal(3f, DynamicCamera.shakeDurr);
    }

    [Fact]
    public void A_miss_still_finishes_a_rebuild_that_was_pending()
    {
        stage.Put(0, 0, 0, 2);
        // Set by hand, as if an earlier change had not been meshed yet. The shot changes no cube,
        // so the rebuild can only come from this flag.
        stage.Chunk.ChunkDirty = true;

        Shoot(stage.CellCentre(0, 0, 0), 5);

        Assert.False(stage.Chunk.ChunkDirty);
        Assert.Equal(24, stage.ShownMesh!.VertexCount);
    }
}
