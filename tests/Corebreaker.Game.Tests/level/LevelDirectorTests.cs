/*
 * Tests the rules of the level catalogue: how a region number picks a block type, how later cycles
 * change region counts and colours, and how LevelDirector.Instance follows the component in the
 * scene. It also fixes the starting values of LevelData and CubicChunk and the numbers behind two
 * enums. The rule methods are static and take their input as arguments, while the Instance and
 * default-value tests build objects under the headless host. Play position lives in static fields,
 * so statics are reset before and after each test.
 */
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.level;

[Collection("Engine")]
public sealed class LevelDirectorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LevelDirectorTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

    /// <summary>
    /// Each call makes a fresh colour list, so two levels never share one by accident and the
    /// Assert.Same checks below mean something.
    /// </summary>
    private static LevelData Level(string name, int regions, params int[] colours)
        => new() { Name = name, RegionCount = regions, ActiveColors = colours.ToList(), FileName = name };

    [Fact]
    public void Regions_repeat_the_active_block_types_in_list_order()
    {
        var active = new List<int> { 4, 1, 6, 0, 2 };
        // The region number wraps round the list: with five active types, region 7 uses index 7 %
        // 5 = 2, which is type 6. The result is the entry stored there, not its index.
        var types = Enumerable.Range(0, 30).Select(r => LevelDirector.RegionToBlockType(r, active)).ToList();
        Assert.All(new[] { 0, 5, 10, 15, 20, 25 }, r => Assert.Equal(4, types[r]));
        Assert.Equal(new[] { 4, 1, 6, 0, 2, 4, 1 }, types.Take(7));
    }

    /// <summary>
    /// The count is the level's own plus ten per cycle, so 12 regions at cycle 2 become 32, and a
    /// level with none still gets 30 at cycle 3.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 12)]
    [InlineData(12, 1, 22)]
    [InlineData(12, 2, 32)]
    [InlineData(0, 3, 30)]
    public void Each_new_game_plus_cycle_adds_ten_regions(int regions, int cycle, int expected)
        => Assert.Equal(expected, LevelDirector.RegionCountFor(Level("a", regions, 0), cycle));

    [Fact]
    public void After_the_first_cycle_every_level_takes_the_last_levels_colours_shared_not_copied()
    {
        var levels = new List<LevelData> { Level("a", 5, 0, 1), Level("b", 8, 2, 3, 4), Level("c", 12, 5, 6, 7) };
        // Cycle 0 uses the level's own colours; from cycle 1 on, the last level in the list
        // supplies them. Because the same list object comes back, changing it would change that
        // level's catalogue entry too.
        Assert.Same(levels[1].ActiveColors, LevelDirector.ActiveColorsFor(levels[1], levels, 0));
        Assert.Same(levels[2].ActiveColors, LevelDirector.ActiveColorsFor(levels[0], levels, 2));
        Assert.Same(levels[2].ActiveColors, LevelDirector.ActiveColorsFor(levels[1], levels, 1));
    }

    [Fact]
    public void A_catalogue_of_one_level_uses_its_own_colours_in_every_cycle()
    {
        var levels = new List<LevelData> { Level("only", 6, 3, 4) };
        // The only level is also the last, so both branches lead to the same list.
        Assert.Same(levels[0].ActiveColors, LevelDirector.ActiveColorsFor(levels[0], levels, 1));
    }

    [Fact]
    public void The_play_position_starts_at_the_first_level_of_the_first_cycle()
    {
        Assert.Equal(0, LevelDirector.currentLevelId);
        Assert.Equal(0, LevelDirector.currentNGPCycle);
        Assert.Null(CurrentLevel);
    }

    [Fact]
    public void Instance_finds_the_scene_catalogue_and_finds_a_new_one_after_the_old_is_destroyed()
    {
        // Without a director in the scene the lookup gives null and does not create one.
        Assert.Null(LevelDirector.Instance);
        var first = new GameObject("Levels").AddComponent<LevelDirector>(d => d.allLevels.Add(Level("a", 3, 0)));
        Assert.Same(first, LevelDirector.Instance);
        Assert.Equal("a", LevelDirector.AllLevels[0].Name);
        EngineObject.Destroy(first.GameObject);
        // Runs a frame after Destroy, so the lookup must let go of the director it has already
        // returned once and find the second.
        host.Step();
        var second = new GameObject("Levels").AddComponent<LevelDirector>(d => d.emissionColors.Add(Color.Red));
        Assert.Same(second, LevelDirector.Instance);
        Assert.Equal(Color.Red, LevelDirector.EmissionColors[0]);
    }

    [Fact]
    public void A_new_level_record_and_structure_start_at_their_defaults()
    {
        var l = new LevelData();
        Assert.Equal(("", "", 0, false), (l.Name, l.FileName, l.RegionCount, l.RandomizeCameraAngle));
        Assert.Empty(l.ActiveColors);
        Assert.Empty(l.Skyboxes);
        Assert.Null(l.TemplateInsideCore);

        var c = new GameObject("Structure").AddComponent<CubicChunk>();
        // Read before any host.Step, so these are the values a structure has ahead of its first
        // frame.
        Assert.Equal((64, 1.0f, "", false, 8), (c.VoxelResolution, c.MeshResolution, c.LoadFromFileName, c.LoadFromFile, c.BlockTypes));
        Assert.Equal((-1, -1, 0f), (c.currentEmissionIndex, c.selectedEmissionIndex, c.emissionValue));
        Assert.Equal((30, 11f, true, false, false), (c.RegionCount, c.PenaltiSquareRadius, c.MakeCubes, c.ManualControll, c.ChunkDirty));
        Assert.Equal(OnMissAction.DoNothing, c.OnMissPenalti);
        Assert.Equal(FaceType.Flat, c.FacesToGenerate);
        Assert.Empty(c.CubeStructure);
        Assert.Empty(c.ActiveBlockTypes);
        Assert.Empty(MeshPool);
    }

    /// <summary>
    /// The values combine as bits: 5 is Diamond (1) with IndividualNormals (4), and 7 adds Extruded
    /// (2). Renumbering one member would break the combined ones.
    /// </summary>
    [Theory]
    [InlineData(FaceType.Flat, 0)]
    [InlineData(FaceType.Diamond, 1)]
    [InlineData(FaceType.Extruded, 2)]
    [InlineData(FaceType.IndividualNormals, 4)]
    [InlineData(FaceType.DiamondsIndividualNormals, 5)]
    [InlineData(FaceType.ExtrudedDiamondsIndividualNormals, 7)]
    public void Face_styles_have_their_bit_values(FaceType type, int value) => Assert.Equal(value, (int)type);

    /// <summary>
    /// Value 3 is Recolour (1) and MakeSphere (2) together.
    /// </summary>
    [Theory]
    [InlineData(OnMissAction.DoNothing, 0)]
    [InlineData(OnMissAction.Recolour, 1)]
    [InlineData(OnMissAction.MakeSphere, 2)]
    [InlineData(OnMissAction.RelourAndMakeSphere, 3)]
    public void Miss_penalties_have_their_bit_values(OnMissAction action, int value) => Assert.Equal(value, (int)action);
}
