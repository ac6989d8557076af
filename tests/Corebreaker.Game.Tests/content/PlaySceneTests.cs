/*
 * Loads the real play scene in a headless host and compares what it builds with the catalogue
 * record and the level file behind it. Most tests go through Load, which enters a level, steps the
 * host and hands back the scene's CubicChunk for inspection. The level under play is static state
 * in CubicChunk, and services such as LevelDirector and SoundsManager are reached through static
 * instances, so the tests share the "Engine" collection. Theories fed by LevelIndices run once per
 * catalogue level, while others cover a missing file, a later cycle, a reload and allocation
 * during waiting play.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game.Tests.content;

/// <summary>The real play scene in the headless host, on every level of the catalogue.</summary>
[Collection("Engine")]
public sealed class PlaySceneTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost host => stage.Host;

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Static because xUnit reads member data without an instance of the class. It follows the
    /// catalogue's length, so an added level is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> LevelIndices => Enumerable.Range(0, PlayScene.Catalogue.Count).Select(i => new object[] { i });

    /// <summary>
    /// Steps twice after entering so that the scene is there to be searched. The result is not
    /// checked for null, so a scene without a structure fails in the caller.
    /// </summary>
    private CubicChunk Load(int level, int cycle = 0)
    {
        stage.EnterLevel(level, cycle);
        host.Step(2);
        return EngineObject.FindFirstObjectOfType<CubicChunk>()!;
    }

    [Fact]
    public void Waiting_play_with_the_structure_glowing_allocates_nothing_a_frame()
    {
        var chunk = Load(0);
        // Warm-up: what is allocated once at the start must be over before the count begins.
        host.Step(120);
        Assert.True(CamScript.SceneInited);
        // As after a shot: the structure glows in the held colour, the sky and the sun follow.
        chunk.selectedEmissionIndex = CamScript.Instance!.CubeQueue.Peek().BlockType;
        // A second settling run, so that first-time work caused by the new glow colour is not
        // counted either.
        host.Step(60);
        // The counter covers only the current thread, so other threads do not disturb it. The
        // total over 120 frames must be zero, so a single small allocation in one frame fails the
        // test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_catalogue_has_levels_each_with_colours_a_file_and_skies()
    {
        var levels = PlayScene.Catalogue;
        Assert.True(levels.Count >= 6, $"only {levels.Count} levels");
        Assert.All(levels, l =>
        {
            Assert.NotEmpty(l.ActiveColors);
            // A colour is an index into the block palette, hence the range 0 to Count − 1.
            Assert.All(l.ActiveColors, t => Assert.InRange(t, 0, BlockPalette.Count - 1));
            Assert.False(string.IsNullOrEmpty(l.FileName));
            Assert.NotEmpty(l.Skyboxes);
        });
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_level_loads_its_painted_structure_its_core_and_its_sky(int level)
    {
        var record = PlayScene.Catalogue[level];
        // The level file is read separately here, as the yardstick for what the scene builds from
        // it.
        var file = DeserializeCubeArray(record.FileName);
        Assert.NotNull(file.Cubes);

        var s = Load(level);
        Assert.False(s.LevelLoadFailed);
        Assert.Same(record, CurrentLevel);
        // A cell may be present with no block in it; such cells are left out of the count.
        var cubes = s.CubeStructure.Values.Where(b => b is not null).ToList();
        // Entries in the file with a negative BlockType are not expected to become blocks.
        Assert.Equal(file.Cubes!.Count(c => c.BlockType >= 0), cubes.Count);
        Assert.All(cubes, b => Assert.Contains(b!.BlockType, record.ActiveColors));
        // Two colours are asked for only where the level has two: with one active colour, Min(2,
        // 1) lets a single colour pass.
        Assert.True(cubes.Select(b => b!.BlockType).Distinct().Count() >= Math.Min(2, record.ActiveColors.Count), "the sculpture shows a single colour");
        Assert.Equal(LoadPosition(s.GetBoundaries()), s.Transform.Position);

        var mesh = s.MyFilter!.SharedMesh;
        Assert.NotNull(mesh);
        Assert.True(mesh!.VertexCount > 0);
        Assert.Same(ChangableMat, s.MyRenderer!.SharedMaterial);
        Assert.Equal(ShaderNames.Structure, ChangableMat!.ShaderName);

        Assert.True(s.CoreObject.Exists());
        Assert.Equal("core", s.CoreObject.Tag);
        Assert.Equal(file.CorePos, s.CoreObject.Transform.Position);
        Assert.True(s.CoreAmbientEffect.Exists());
        Assert.Same(s.CoreObject.Transform, s.CoreAmbientEffect.Transform.Parent);

        Assert.Contains(RenderSettings.Skybox!, record.Skyboxes);
        Assert.Same(RenderSettings.Skybox, s.BaseSkybox);
        Assert.Equal(ShaderNames.Sky, RenderSettings.Skybox!.ShaderName);
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void The_camera_frames_the_whole_sculpture_at_the_levels_start_angle(int level)
    {
        var s = Load(level);
        var camera = Camera.Main!;
        // Share of the screen kept free at each edge: on a width of 1000, X must lie between 20
        // and 980.
        var margin = 0.02f;
        foreach (var (cell, block) in s.CubeStructure)
        {
            if (block is null) continue;
            // Adding the cell to the position gives its world point only while the structure is
            // unrotated and at scale one. The cell's own point is tested, not the corners of its
            // cube.
            var p = camera.WorldToScreenPoint(s.Transform.Position + cell.ToVector3());
            // Depth is checked first, because a point behind the camera can still project to
            // coordinates inside the screen.
            Assert.True(p.Z > camera.NearClipPlane, $"cell {cell} is behind the camera");
            Assert.InRange(p.X, Camera.ScreenWidth * margin, Camera.ScreenWidth * (1 - margin));
            Assert.InRange(p.Y, Camera.ScreenHeight * margin, Camera.ScreenHeight * (1 - margin));
        }
    }

    [Fact]
    public void The_core_is_hidden_inside_the_sculpture_on_every_level()
    {
        for (var level = 0; level < PlayScene.Catalogue.Count; level++)
        {
            var s = Load(level);
            var box = s.GetBoundaries();
            // The boundaries are in the structure's own cells, so the core's world position is
            // made relative before comparing.
            var local = s.CoreObject!.Transform.Position - s.Transform.Position;
            Assert.InRange(local.X, box.MinBoundary.x, box.MaxBoundary.x);
            Assert.InRange(local.Y, box.MinBoundary.y, box.MaxBoundary.y);
            Assert.InRange(local.Z, box.MinBoundary.z, box.MaxBoundary.z);
        }
    }

    [Fact]
    public void A_level_whose_file_is_missing_shows_the_notice_over_an_empty_scene_and_play_goes_on()
    {
        var log = stage.Log;
        // The level must be set before the scene loads. This record is not in the catalogue, so
        // the scene is loaded directly and not through Load, which takes a catalogue index.
        CurrentLevel = new LevelData { Name = "Lost", FileName = "NoSuchLevel", ActiveColors = new List<int> { 1, 2 }, RegionCount = 4 };
        host.LoadScene(PlayScene.Name);
        host.Step(30);
        var s = EngineObject.FindFirstObjectOfType<CubicChunk>()!;
        Assert.True(s.LevelLoadFailed);
        Assert.Empty(s.CubeStructure);
        // The logged error must carry both the notice and the file name, with the extension that
        // FileName leaves out.
        Assert.Contains(log.Errors, e => e.Contains(LevelLoadFailedText) && e.Contains("NoSuchLevel.xml"));
        Assert.True(s.LoadFailedScreen!.ActiveInHierarchy);
        Assert.Contains(s.LoadFailedScreen.GetComponentsInChildren<Text>(), t => t.Value == LevelLoadFailedText);
        Assert.NotNull(RenderSettings.Skybox);
    }

    [Fact]
    public void A_later_cycle_paints_more_regions_in_the_last_levels_colours()
    {
        var last = PlayScene.Catalogue[^1];
        var s = Load(0, cycle: 1);
        // Same list instance as the last level's, although level 0 is being played.
        Assert.Same(last.ActiveColors, s.ActiveBlockTypes);
        Assert.Equal(PlayScene.Catalogue[0].RegionCount + 10, s.RegionCount);
        // Empty cells are not filtered out here, so a null block would fail the test.
        Assert.All(s.CubeStructure.Values, b => Assert.Contains(b!.BlockType, last.ActiveColors));
    }

    [Fact]
    public void Reloading_the_scene_replaces_the_structure_and_keeps_one_of_each_service()
    {
        // This first load supplies the objects the second must replace; Assert.Single then fails
        // on a leftover as well as on a missing one.
        Load(0);
        host.LoadScene(PlayScene.Name);
        host.Step(2);
        Assert.Single(EngineObject.FindObjectsOfType<CubicChunk>());
        Assert.Single(EngineObject.FindObjectsOfType<LevelDirector>());
        Assert.Single(EngineObject.FindObjectsOfType<SoundsManager>());
        Assert.Single(EngineObject.FindObjectsOfType<VFXManager>());
        Assert.Single(EngineObject.FindObjectsOfType<Camera>());
        Assert.Single(EngineObject.FindGameObjectsWithTag("core"));
    }

    [Fact]
    public void The_sound_service_has_clips_for_every_occasion()
    {
        Load(0);
        var sounds = SoundsManager.Instance!;
        Assert.NotNull(sounds.soundEmitterTemplate);
        foreach (var list in new[]
                 {
                     sounds.PlayerFireSounds, sounds.PlayerCollideSounds, sounds.PlayerExplodeSounds, sounds.PlayerPenaltiSounds,
                     sounds.PlayerHoldSounds, sounds.ProjectileHitSounds, sounds.ProjectileFlyingSounds, sounds.MeteorHitSounds,
                     sounds.MeteorExplodeSounds, sounds.MainStructExplodeSounds, sounds.WinSounds, sounds.FailSounds,
                     sounds.DebrisHitCameraSounds,
                 })
            Assert.NotEmpty(list);
    }

    [Fact]
    public void The_catalogue_carries_a_colour_and_gradients_for_every_block_type()
    {
        Load(0);
        var director = LevelDirector.Instance!;
        // Block types index these lists, so each needs exactly one entry per palette colour; a
        // shorter one would fail for the last types.
        Assert.Equal(BlockPalette.Count, director.emissionColors.Count);
        Assert.Equal(BlockPalette.Count, director.TrailGradients.Count);
        Assert.Equal(BlockPalette.Count, director.ParticlesGradients.Count);
    }
}
