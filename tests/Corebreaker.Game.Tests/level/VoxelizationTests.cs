/*
 * Tests the way from a mesh to a structure of cubes. MakeVoxelInfo samples the mesh surface into
 * cells, and GenerateHashtableFromVoxelInfo merges the samples and fills cells the outside cannot
 * reach. CubicChunk goes from mesh to filled structure when the host steps and no level file is to
 * be loaded. Early tests feed hand-made cells to the fill; later ones run a box mesh through the
 * path, often by way of Structure. GameStatics, Rng and the Debug log are static, so the order of
 * resetting, seeding and capturing matters.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;
using MagicaVoxelTools;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.level;

/// <summary>Samples to cells, the outside flood fill and the inside fill, and the structure built from a mesh.</summary>
[Collection("Engine")]
public sealed class VoxelizationTests : IDisposable
{
    private readonly HeadlessHost host;

    /// <summary>
    /// Leftovers of an earlier test are cleared before the host is made; Dispose takes the host
    /// down first and then clears what it leaves behind.
    /// </summary>
    public VoxelizationTests()
    {
        GameStatics.ResetAll();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Turns cells into samples one for one, repeats included, with the same white colour and
    /// colour index 1.
    /// </summary>
    private static List<VoxInfo> Samples(IEnumerable<Vector3Int> cells) => cells.Select(c => new VoxInfo(c, new Color32(255, 255, 255, 255), 1)).ToList();

    /// <summary>The 26 cells around (1, 1, 1), less any given.</summary>
    private static IEnumerable<Vector3Int> Shell(params Vector3Int[] missing)
    {
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
                for (var z = 0; z < 3; z++)
                {
                    var p = new Vector3Int(x, y, z);
                    if (p != new Vector3Int(1, 1, 1) && !missing.Contains(p)) yield return p;
                }
    }

    [Fact]
    public void A_closed_shell_gets_its_centre_filled_and_a_hole_lets_the_outside_reach_it()
    {
        // The 26 shell cells and the filled centre make 27.
        var closed = GenerateHashtableFromVoxelInfo(Samples(Shell()));
        Assert.Equal(27, closed.Count);
        Assert.Equal(MeshBlockType, closed[new Vector3Int(1, 1, 1)]!.BlockType);
        Assert.All(closed, e => Assert.Equal(e.Key.ToVector3(), e.Value!.Pos));

        // The missing cell is the middle of a face and touches the centre, so the outside flows in
        // through it. Neither is filled, and the 25 given cells remain.
        var holed = GenerateHashtableFromVoxelInfo(Samples(Shell(new Vector3Int(1, 1, 0))));
        Assert.Equal(25, holed.Count);
        Assert.False(holed.ContainsKey(new Vector3Int(1, 1, 1)));
    }

    [Fact]
    public void Samples_in_one_cell_give_one_cube_and_samples_in_the_plane_x_0_get_no_inside_fill()
    {
        Assert.Single(GenerateHashtableFromVoxelInfo(Samples(new[] { new Vector3Int(2, 3, 4), new Vector3Int(2, 3, 4) })));
        // A closed ring in the plane x = 0 encloses (0, 1, 1) in that plane, but max.x is 0, so nothing is filled.
        var ring = Shell().Where(p => p.x == 0).ToList();
        Assert.Equal(ring.Count, GenerateHashtableFromVoxelInfo(Samples(ring)).Count);
    }

    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(2, 0.02)]
    [InlineData(3, 0.1)]
    public void The_one_pass_inside_fill_gives_the_cells_of_the_step_by_step_flood_fill_in_the_same_order(int seed, double holeChance)
    {
        // Nested hollow boxes with random holes in their walls and random solid specks.
        var random = new Random(seed);
        var solid = new HashSet<Vector3Int>();
        for (var wall = 0; wall < 3; wall++)
        {
            // The walls run from 0 to 16, 3 to 13 and 6 to 10. NextDouble is at least 0 and below
            // 1, so a hole chance of 0 leaves them whole.
            int lo = wall * 3, hi = 16 - wall * 3;
            for (var x = lo; x <= hi; x++)
                for (var y = lo; y <= hi; y++)
                    for (var z = lo; z <= hi; z++)
                        if ((x == lo || x == hi || y == lo || y == hi || z == lo || z == hi) && random.NextDouble() >= holeChance)
                            solid.Add(new Vector3Int(x, y, z));
        }
        for (var i = 0; i < 60; i++) solid.Add(new Vector3Int(random.Next(17), random.Next(17), random.Next(17)));
        // This is the highest cell, not a size; random.Next(17) also stops at 16, so the specks
        // stay within it.
        var max = new Vector3Int(16, 16, 16);
        // FloodStepFill is the reference. The fixed seed brings back the same cells when a failing
        // case is run again.
        var expected = FloodStepFill.InsideCells(solid, max);
        Assert.Equal(expected, InsideCells(solid, max));
        // An unbroken outer wall must enclose something, or two empty results would pass as equal.
        // With holes an empty result is allowed.
        if (holeChance == 0) Assert.NotEmpty(expected);
    }

    /// <summary>A box mesh whose faces lie on the samples 0 and n − 1 of a resolution-n voxelization (spacing 1).</summary>
    private static Mesh BoxMesh(int n) => MeshFixtures.Box(new Vector3(3, -2, 5), new Vector3(3 + n - 1, -2 + n - 1, 5 + n - 1)).ToMesh("box");

    [Fact]
    public void A_box_mesh_gives_every_cell_of_its_faces_without_gaps_and_a_solid_box_when_filled()
    {
        // With sample centres at half steps, rounding halves to even would put two samples into every even cell and
        // leave the odd ones empty; the fill would then pour in through the gaps.
        var samples = MakeVoxelInfo(BoxMesh(5), 5, 1f);
        var cells = samples.Select(s => s.pos).ToHashSet();
        // The 3 x 3 x 3 inner cells get no samples, which leaves 125 - 27 = 98.
        Assert.Equal(5 * 5 * 5 - 3 * 3 * 3, cells.Count);
        // The box starts at (3, -2, 5), yet its cells start at 0, so they are counted from the
        // lowest corner of the mesh.
        for (var x = 0; x < 5; x++)
            for (var y = 0; y < 5; y++)
                Assert.Contains(new Vector3Int(x, y, 0), cells);
        Assert.All(samples, s => Assert.Equal((byte)1, s.idx));
        // The fill adds the 27 inner cells to the 98 of the faces.
        Assert.Equal(125, GenerateHashtableFromVoxelInfo(samples).Count);
        Assert.Equal(new[] { 5, 5, 5 }, Enumerable.Range(0, 3).Select(GenerateLinearFromMesh(BoxMesh(5), 5, 1f).GetLength));
    }

    [Fact]
    public void A_mesh_the_voxelizer_refuses_gives_no_samples_and_an_error_line()
    {
        // The refusal comes as a logged error and an empty result, not as an exception, so the
        // capture has to start before the call.
        using var log = Debug.Capture();
        Assert.Empty(MakeVoxelInfo(new Mesh("empty"), 16, 1f));
        Assert.Contains(log.Errors, l => l.Contains("no triangles"));
    }

    /// <summary>
    /// Builds an object with the given mesh, or none, and steps the host once, which is when the
    /// chunk makes its structure. The settings go in through the AddComponent callback, ahead of
    /// that step, and LoadFromFile = false makes the mesh the source.
    /// </summary>
    private CubicChunk Structure(Mesh? mesh, bool makeCubes)
    {
        var o = new GameObject("structure");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var chunk = o.AddComponent<CubicChunk>(c =>
        {
            c.LoadFromFile = false;
            c.MakeCubes = makeCubes;
            c.VoxelizeThisMesh = mesh;
            c.VoxelResolution = 5;
            c.MeshResolution = 1f;
        });
        host.Step();
        return chunk;
    }

    [Fact]
    public void Without_a_level_file_the_structure_voxelizes_its_mesh_logs_its_cells_and_stands_at_its_load_position()
    {
        // The capture starts first because the cell count is logged while Structure runs.
        using var log = Debug.Capture();
        var s = Structure(BoxMesh(5), makeCubes: false);
        Assert.Equal(125, s.CubeStructure.Count);
        Assert.All(s.CubeStructure.Values, b => Assert.Equal(MeshBlockType, b!.BlockType));
        Assert.All(s.CubeStructure.Values, b => Assert.Null(b!.AssociatedBlock));
        Assert.Contains("125", log.Infos);
        // Cells 0 to 4 have their middle at 2, so the shift of -2 puts the middle cell at the
        // origin.
        Assert.Equal(new Vector3(-2, -2, -2), s.Transform.Position);
    }

    [Fact]
    public void With_MakeCubes_off_no_float_is_drawn()
    {
        // The generator is seeded alike twice. A float drawn while the structure is built would
        // move the sequence on, and the first comparison value would no longer match.
        Rng.InitState(9);
        Structure(BoxMesh(5), makeCubes: false);
        var after = Rng.Range(0f, 1f);
        Rng.InitState(9);
        Assert.Equal(Rng.Range(0f, 1f), after);
    }

    [Fact]
    public void With_MakeCubes_on_cells_get_hidden_pieces_of_block_type_7()
    {
        Rng.InitState(4);
        var s = Structure(BoxMesh(5), makeCubes: true);
        var pieces = s.CubeStructure.Values.Where(b => b!.AssociatedBlock is not null).ToList();
        // At least 60 of the 125 cells have to get a piece and at least 5 have to stay without
        // one. The seed keeps the number repeatable, while the range leaves it open.
        Assert.InRange(pieces.Count, 60, 120);
        Assert.All(pieces, b => Assert.False(b!.AssociatedBlock!.ActiveSelf));
    }

    [Fact]
    public void A_structure_without_a_mesh_or_a_level_file_stays_empty()
    {
        // With no file to load and no mesh, the step has to pass without failing and without
        // adding a cell.
        Assert.Empty(Structure(null, makeCubes: false).CubeStructure);
    }

    [Fact]
    public void Saving_a_structure_with_a_mesh_saves_the_voxelized_mesh_with_every_cell_7()
    {
        var s = Structure(BoxMesh(5), makeCubes: false);
        // Emptying the structure shows the source: the 125 cubes of the record can then only come
        // from voxelizing the mesh again.
        s.CubeStructure.Clear();
        var record = s.BuildRecordToSave();
        // These are highest indexes, so 4 stands for 5 cells along an axis.
        Assert.Equal((4, 4, 4), (record.I, record.J, record.K));
        Assert.Equal(125, record.Cubes!.Count);
        Assert.All(record.Cubes, c => Assert.Equal(MeshBlockType, c.BlockType));
    }
}
