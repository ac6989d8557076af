/*
 * Checks the way through a run: entering a level, completing or failing it, retrying, and moving
 * on to the next one. Each test builds on a rig of three levels and a filled mesh pool, enters a
 * level and steps a frame so that the scene is ready. Progress is then driven by the developer
 * key, the next button or the controller's static methods. The outcome is read from static state,
 * the key-value store and the captured log, where a "Loading level" line marks each load. The last
 * tests follow what completion does to the sculptures.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

[Collection("Engine")]
public sealed class LevelFlowTests : IDisposable
{
    private readonly PlayRig rig = new(levelCount: 3);
    private readonly PlaySceneStage stage;
    private HeadlessHost host => stage.Host;
    private LogCapture log => stage.Log;

    public LevelFlowTests()
    {
        stage = new PlaySceneStage(rig);
        // The scene waits for a filled pool, so filling it here lets a single frame after entry
        // make the level playable.
        PlayRig.FillMeshPool();
    }

    public void Dispose() => stage.Dispose();

    private void Start(int level = 0, int cycle = 0)
    {
        stage.EnterLevel(level, cycle);
        host.Step();
    }

    private void PressKey(Key key)
    {
        // The key is seen by the frame that follows, so the press and the step belong together.
        host.Input.PressKey(key);
        host.Step();
    }

    /// <summary>
    /// Whole lines are compared, so "Loading level #1" would not match a line for level 10.
    /// </summary>
    private int Count(string line) => log.Infos.Count(l => l == line);

    /// <summary>
    /// The rig has levels 0 to 2, so -1 and 3 lie just outside on either side; the last case has a
    /// valid level and fails on the cycle alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, -1)]
    public void Entering_a_level_outside_the_catalogue_or_a_negative_cycle_is_refused_and_builds_nothing(int level, int cycle)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => stage.EnterLevel(level, cycle));
        Assert.Equal(0, host.Engine.SceneLoads);
        Assert.DoesNotContain(log.Infos, l => l.StartsWith("Loading level #"));
    }

    [Fact]
    public void Entering_a_level_sets_the_play_position_and_its_record_and_logs_the_load_once()
    {
        // No frame is stepped here: the position, the level record and the load are in place as
        // soon as the call returns.
        stage.EnterLevel(2, cycle: 1);
        Assert.Equal(2, LevelDirector.currentLevelId);
        Assert.Equal(1, LevelDirector.currentNGPCycle);
        Assert.Same(rig.Levels[2], CubicChunk.CurrentLevel);
        Assert.Equal(1, host.Engine.SceneLoads);
        Assert.Equal(1, Count("Loading level #2"));
    }

    [Fact]
    public void Developer_key_five_completes_the_level_and_keeps_the_win_screen_up()
    {
        Start();
        PressKey(Key.Alpha5);

        Assert.True(CamScript.LevelCompleted);
        Assert.Equal(1, Count("Level #0 completed."));
        var win = CanvasManager.Instance!.WinScreen!;
        Assert.True(win.ActiveSelf);
        // The list is searched instead of being expected to hold one record, because the start
        // banner has been shown too. A negative lifespan means the screen has no end.
        Assert.Contains(CanvasManager.Canvases, r => r.GO == win && r.LifespanSeconds < 0f);
        // Ten seconds of play, yet short of the 900 frames after which the next level would
        // replace the scene.
        host.Step(600);
        Assert.True(win.ActiveSelf);
    }

    [Fact]
    public void The_next_level_loads_900_frames_after_completion()
    {
        Start();
        var first = CamScript.Instance;
        PressKey(Key.Alpha5);

        var frames = 0;
        // Counting starts with the frame after the key press, and the limit of 2000 ends the loop
        // if the load never comes.
        while (Count("Loading level #1") == 0 && frames < 2000) { host.Step(); frames++; }

        Assert.Equal(900, frames);
        Assert.True(CamScript.LevelTransitionStarted);
        Assert.Equal(1, LevelDirector.currentLevelId);
        Assert.Same(rig.Levels[1], CubicChunk.CurrentLevel);
        Assert.False(first.Exists());
        // The new scene needs one frame to start; only then are the completion flag and the
        // 900-frame countdown back at their starting values.
        host.Step();
        Assert.NotSame(first, CamScript.Instance);
        Assert.False(CamScript.LevelCompleted);
        Assert.Equal(900, CamScript.completionTimer);
    }

    /// <summary>
    /// After the last level the index returns to 0 and the cycle goes up by one, so level 2 of
    /// cycle 1 leads to level 0 of cycle 2. A catalogue of one level follows itself in the next
    /// cycle.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0, 1, 0)]
    [InlineData(3, 1, 0, 2, 0)]
    [InlineData(3, 2, 0, 0, 1)]
    [InlineData(3, 2, 1, 0, 2)]
    [InlineData(1, 0, 0, 0, 1)]
    public void Leaving_a_level_advances_the_catalogue_and_wraps_into_the_next_cycle(int levels, int level, int cycle, int nextLevel, int nextCycle)
    {
        // The catalogue is cut before the level is entered, because its length decides where the
        // wrap happens.
        rig.Levels.RemoveRange(levels, rig.Levels.Count - levels);
        Start(level, cycle);
        // With a single level the next one is level 0 again, which has already been logged once on
        // entry. Comparing with the earlier count keeps that case correct.
        var loadsBefore = Count("Loading level #" + nextLevel);

        CamScript.initLevelTransition();

        Assert.Equal((nextLevel, nextCycle), (LevelDirector.currentLevelId, LevelDirector.currentNGPCycle));
        Assert.Same(rig.Levels[nextLevel], CubicChunk.CurrentLevel);
        Assert.Equal(loadsBefore + 1, Count("Loading level #" + nextLevel));
    }

    [Fact]
    public void Completing_twice_repeats_its_effects_but_leaves_only_once()
    {
        Start();
        PressKey(Key.Alpha5);
        PressKey(Key.Alpha5);
        Assert.Equal(2, Count("Level #0 completed."));
        Assert.Equal(2, CanvasManager.Canvases.Count(r => r.GO == CanvasManager.Instance!.WinScreen));

        // 1000 frames run past the countdown of 900 but not past a second one, so a repeated
        // transition would show up as a further load or a higher level.
        host.Step(1000);

        Assert.Equal(1, Count("Loading level #1"));
        Assert.Equal(1, LevelDirector.currentLevelId);
    }

    [Fact]
    public void The_next_button_during_play_saves_the_statistics_and_loads_the_next_level_once()
    {
        Start();
        StatisticsManager.ShotsFired = 6;
        var controller = CamScript.Instance!;

        // Both presses come before any frame is stepped, so the second must be turned away by what
        // the first one changed.
        controller.NextButtonPress();
        controller.NextButtonPress();

        Assert.Equal(1, Count("Pressed NEXT"));
        Assert.Equal(1, Count("Loading level #1"));
        Assert.Equal(0, CamScript.completionTimer);
        // The key is made of the level's name, the cycle and a suffix. With no earlier best
        // stored, the 6 shots become the best as well.
        Assert.Equal(6, KeyValueStore.GetInt("Level0_0__SF"));
        Assert.Equal(6, KeyValueStore.GetInt("Level0_0__BFL"));
        Assert.Equal(0, StatisticsManager.ShotsFired);
        host.Step();
        Assert.Equal(1, LevelDirector.currentLevelId);
    }

    [Fact]
    public void The_next_button_after_the_countdown_has_fired_does_nothing()
    {
        Start();
        PressKey(Key.Alpha5);
        // The key's own frame leaves the countdown at 900, so 899 more bring it to 1 and the next
        // one starts the transition.
        host.Step(899);
        Assert.False(CamScript.LevelTransitionStarted);
        Assert.Equal(1, CamScript.completionTimer);
        host.Step();
        Assert.True(CamScript.LevelTransitionStarted);
        // No frame has run since the load, so the transition flag is still set and the button is
        // ignored; the new scene clears it when it starts.
        var controller = CamScript.Instance!;
        controller.NextButtonPress();
        Assert.Equal(0, Count("Pressed NEXT"));
        Assert.Equal(1, Count("Loading level #1"));
    }

    [Fact]
    public void A_failure_shows_the_fail_screen_and_play_goes_on()
    {
        Start();
        CamScript.initLevelFail();
        Assert.True(CamScript.isFail);
        Assert.True(CanvasManager.Instance!.FailScreen!.ActiveSelf);
        // Five seconds, longer than the two that the fail screen gets from its developer key, so
        // this showing has no such limit.
        host.Step(300);
        Assert.True(CanvasManager.Instance!.FailScreen!.ActiveSelf);

        PressKey(Key.Alpha5);
        Assert.True(CamScript.LevelCompleted);
    }

    [Fact]
    public void Retry_reloads_the_same_level_in_the_same_cycle_without_saving()
    {
        // A stored best of 4 shows that a retry reads the record again and leaves it alone.
        KeyValueStore.SetInt("Level1_2__BFL", 4);
        Start(level: 1, cycle: 2);
        var first = CamScript.Instance;
        CamScript.initLevelFail();
        // These shots belong to the abandoned attempt: they must be neither saved nor carried
        // over.
        StatisticsManager.ShotsFired = 9;

        CamScript.initLevelReLoad();
        host.Step();
        host.Step();

        Assert.False(CamScript.isFail);
        Assert.Equal((1, 2), (LevelDirector.currentLevelId, LevelDirector.currentNGPCycle));
        Assert.Same(rig.Levels[1], CubicChunk.CurrentLevel);
        // One load is the first entry and the other is the retry.
        Assert.Equal(2, Count("Loading level #1"));
        Assert.NotSame(first, CamScript.Instance);
        Assert.False(KeyValueStore.HasKey("Level1_2__SF"));
        Assert.Equal((0, 4), (StatisticsManager.ShotsFired, StatisticsManager.BestShotsForLevel));
        Assert.False(CanvasManager.Instance!.FailScreen!.ActiveSelf);
    }

    [Fact]
    public void A_failure_carries_into_the_next_level_unless_it_was_entered_by_a_retry()
    {
        // Starting a scene does not clear the failure flag, so leaving by the next button carries
        // it into level 1. A retry does clear it, and the move to level 2 after that stays free of
        // it.
        Start();
        CamScript.initLevelFail();
        CamScript.Instance!.NextButtonPress();
        host.Step(2);
        Assert.True(CamScript.isFail);
        Assert.Equal(1, LevelDirector.currentLevelId);

        CamScript.initLevelFail();
        CamScript.initLevelReLoad();
        host.Step(2);
        Assert.False(CamScript.isFail);
        CamScript.Instance!.NextButtonPress();
        host.Step(2);
        Assert.Equal(2, LevelDirector.currentLevelId);
        Assert.False(CamScript.isFail);
    }

    [Fact]
    public void The_first_level_of_a_run_is_entered_like_every_other_and_reads_its_best()
    {
        KeyValueStore.SetInt("Level0_0__BFL", 5);
        // A leftover count from before the run shows that entering the level is what resets it.
        StatisticsManager.ShotsFired = 3;
        Start();

        Assert.Equal(1, Count("Loading level #0"));
        Assert.Same(rig.Levels[0], CubicChunk.CurrentLevel);
        Assert.Equal((0, 5), (StatisticsManager.ShotsFired, StatisticsManager.BestShotsForLevel));
    }

    [Fact]
    public void The_best_shown_at_the_end_is_the_one_read_at_entry_and_the_save_uses_the_level_name_and_cycle()
    {
        rig.Levels[0].Name = "Tower";
        // Fewer shots are better: the 9 fired below beat this 12 and replace it once the level is
        // left.
        KeyValueStore.SetInt("Tower_1__BFL", 12);
        Start(level: 0, cycle: 1);
        StatisticsManager.ShotsFired = 9;
        PressKey(Key.Alpha5);
        // The save happens on leaving the level, so the whole countdown has to run before the
        // store is read.
        host.Step(900);

        Assert.Equal(9, KeyValueStore.GetInt("Tower_1__BFL"));
        Assert.Equal(9, KeyValueStore.GetInt("Tower_1__SF"));
    }

    /// <summary>A 3×3×3 sculpture centred on the origin, every cube with its hidden piece.</summary>
    private static CubicChunk Sculpture(string name, bool manual)
    {
        var o = new GameObject(name);
        // Cells run from 0 to 2, so this offset puts the middle cell (1, 1, 1) at the origin,
        // which the outward check in the completion test depends on.
        o.Transform.Position = new Vector3(-1f, -1f, -1f);
        var filter = o.AddComponent<MeshFilter>();
        var chunk = o.AddComponent<CubicChunk>(c => { c.ManualControll = manual; c.MyFilter = filter; });
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++)
        for (var z = 0; z < 3; z++)
        {
            var cell = new Vector3Int(x, y, z);
            var block = new CubicChunk.DefBlock(x % 2, cell.ToVector3());
            var piece = chunk.MakeCube(block.BlockType, 0, true);
            // The piece gets its world position first and keeps it when it is attached to the
            // parent.
            piece.Transform.Position = o.Transform.Position + cell.ToVector3();
            piece.Transform.SetParent(o.Transform, true);
            // The pieces start hidden, so finding them active later proves that completion
            // switched them on.
            piece.SetActive(false);
            block.AssociatedBlock = piece;
            chunk.CubeStructure.Add(cell, block);
        }
        return chunk;
    }

    [Fact]
    public void Completion_breaks_every_level_sculpture_into_one_slow_batch_blown_outwards_and_skips_secondary_structures()
    {
        CubicChunk? sculpture = null, secondary = null;
        GameObject? ambient = null;
        // The callback runs while the scene is built, so it is set before the level starts, and
        // the captured variables are filled only after that.
        rig.BuildExtra = () =>
        {
            sculpture = Sculpture("Structure", manual: false);
            secondary = Sculpture("Meteorite structure", manual: true);
            ambient = new GameObject("Ambient");
            sculpture.CoreAmbientEffect = ambient;
        };
        Start();

        CamScript.initLevelComplition();

        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(27, batch.Objects.Count);
        // The wave of 3 comes from 27 pieces, a tenth being 2 plus one. The countdown is -1
        // because the pieces are pushed during completion itself, as the velocities below show
        // without a frame being stepped.
        Assert.Equal((2f, 3f, -1), (batch.lifespanFloat, batch.RemoveAmountPerItteration, batch.explodeIn));
        // The cells stay in the structure as keys, but their blocks are now null.
        Assert.All(sculpture!.CubeStructure.Values, Assert.Null);
        Assert.All(batch.Objects, piece =>
        {
            Assert.True(piece.ActiveSelf);
            var body = piece.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            // The middle piece sits at the origin and has no outward direction, so only the others
            // are checked.
            if (piece.Transform.Position != Vector3.Zero)
                Assert.True(Vector3.Dot(body.Velocity, piece.Transform.Position) > 0f, $"{piece.Transform.Position} pushed along {body.Velocity}");
        });
        Assert.All(secondary!.CubeStructure.Values, Assert.NotNull);
        Assert.All(secondary.MyCubes, p => Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic));
        // The ambient object is gone only after a frame has run.
        host.Step();
        Assert.False(ambient.Exists());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completion_lets_the_pieces_fly_free_of_collisions_only_when_no_cube_is_left_to_bounce_off(bool cubeLeftFarAway)
    {
        CubicChunk? sculpture = null;
        rig.BuildExtra = () =>
        {
            sculpture = Sculpture("Structure", manual: false);
            // A cube 150 cells away has no piece and outlives the completion. The batch still
            // holds 27, but its pieces keep their collisions and no watch is added.
            if (cubeLeftFarAway) TestStructures.Put(sculpture, new Vector3Int(150, 0, 0), 0, piece: false);
        };
        Start();

        CamScript.initLevelComplition();

        var batch = Assert.Single(CamScript.Batches);
        Assert.Equal(27, batch.Objects.Count);
        Assert.All(batch.Objects, piece => Assert.Equal(cubeLeftFarAway, piece.GetComponent<Rigidbody>()!.DetectCollisions));
        var watch = sculpture!.GetComponent<FreeDebrisWatch>();
        if (cubeLeftFarAway) Assert.Null(watch);
        else Assert.Equal(27, watch!.Count);
    }

    /// <summary>
    /// The file read ahead follows the same order as leaving a level, so the last level prepares
    /// level 0.
    /// </summary>
    [Theory]
    [InlineData(0, "level1")]
    [InlineData(2, "level0")]
    public void Completing_a_level_reads_the_file_of_the_level_that_follows_ahead(int level, string next)
    {
        Start(level);
        Assert.Null(CubicChunk.PrefetchedLevelFileName);
        CamScript.initLevelComplition();
        host.Step();
        // Not in the completion's own frame, which has the blast to set off.
        Assert.Null(CubicChunk.PrefetchedLevelFileName);
        host.Step();
        Assert.Equal(next, CubicChunk.PrefetchedLevelFileName);
    }

    [Fact]
    public void Completing_again_pops_what_is_left_into_a_further_batch()
    {
        rig.BuildExtra = () => Sculpture("Structure", manual: false);
        Start();
        CamScript.initLevelComplition();
        CamScript.initLevelComplition();
        // The first completion has already emptied the cells, so the second batch has no pieces,
        // and its wave size is 0 plus one.
        Assert.Equal(new[] { 27, 0 }, CamScript.Batches.Select(b => b.Objects.Count));
        Assert.Equal(1f, CamScript.Batches[1].RemoveAmountPerItteration);
    }
}
