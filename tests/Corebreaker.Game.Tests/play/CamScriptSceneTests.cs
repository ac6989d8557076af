/*
 * Checks what the play scene's controller does from level entry until its cube queue is ready, and
 * in the frames just after. The constructor builds a stage on the rig and subscribes to the static
 * scene event, so announcements end up in one list that the tests inspect. A typical test fills
 * the mesh pool, enters a level and steps one frame, after which the queue, the counters and the
 * held cube can be read. Changes to the rig's levels or its controller hook come before the level
 * is entered, because the scene is built from them.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that because the
/// controller, the mesh pool and the canvas list are static state shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class CamScriptSceneTests : IDisposable
{
    /// <summary>
    /// Colour 2 is listed twice and 5 once. The ratio test relies on that weighting, and other
    /// tests rely on 2 and 5 being the only colours drawn.
    /// </summary>
    private readonly PlayRig rig = new(levelCount: 3, 2, 2, 5);
    private readonly PlaySceneStage stage;
    private readonly List<CamScript> announced = new();
    private HeadlessHost host => stage.Host;

    public CamScriptSceneTests()
    {
        stage = new PlaySceneStage(rig);
        // Subscribing before a level is entered matters: the event is not repeated for late
        // listeners, as a test below shows.
        CamScript.OnSceneInited += Announced;
    }

    public void Dispose() => stage.Dispose();

    private void Announced(CamScript controller) => announced.Add(controller);

    private CamScript Controller => CamScript.Instance!;

    [Fact]
    public void The_first_level_waits_for_the_mesh_pool_before_filling_the_queue()
    {
        // An empty pool holds the scene back, so five frames pass with no queue and no event. Once
        // the pool is filled, a single frame is enough for both.
        CubicChunk.MeshPool.Clear();
        stage.EnterLevel(0);
        host.Step(5);
        Assert.False(CamScript.SceneInited);
        Assert.Empty(Controller.CubeQueue);
        Assert.Empty(announced);

        PlayRig.FillMeshPool();
        host.Step();

        Assert.True(CamScript.SceneInited);
        Assert.Equal(200, Controller.CubeQueue.Count);
        Assert.Equal(new[] { Controller }, announced);
    }

    [Fact]
    public void The_queue_holds_200_cubes_counted_per_type_and_only_the_head_is_shown_in_its_slot()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();

        var c = Controller;
        var ammo = CamScript.AmmoLeft;
        Assert.NotNull(ammo);
        Assert.Equal(200, ammo.Sum());
        // With 32 counters the valid block types are 0 to 31, which makes 32 the first refused
        // value in the theory further down.
        Assert.Equal(32, ammo.Count);
        foreach (var type in new[] { 2, 5 })
            Assert.Equal(c.CubeQueue.Count(b => b.BlockType == type), ammo[type]);
        Assert.All(c.CubeQueue, b => Assert.Contains(b.BlockType, new[] { 2, 5 }));
        // The visible list has the same order as the queue, so index 0 is the held cube and the
        // last index is the newest one.
        Assert.Equal(c.CubeQueue.Select(b => b.Object), c.VisibleCubes);

        var head = c.CubeQueue.Peek();
        Assert.True(head.Object!.ActiveSelf);
        Assert.Equal(c.CameraObject!.Transform, head.Object.Transform.Parent);
        Assert.Equal(CubicChunk.MeshPool[head.BlockType], head.Object.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(new Vector3(0f, 0.14f, 2.47f), head.Object.Transform.LocalPosition);
        Assert.Single(c.VisibleCubes, o => o.ActiveSelf);
    }

    [Fact]
    public void A_colour_list_with_a_repeated_entry_draws_that_colour_about_twice_as_often()
    {
        PlayRig.FillMeshPool();
        // A fixed seed makes the draws repeatable, so the ratio below cannot vary from run to run.
        Rng.InitState(7);
        stage.EnterLevel(0);
        host.Step();
        // Type -1 asks for a draw from the level's colours. With the 200 cubes already queued this
        // makes 3000 draws, about 2000 of colour 2 and 1000 of colour 5, a ratio near 2.
        for (var i = 0; i < 2800; i++) Controller.EnqueueNewBlock(-1);

        var ratio = CamScript.AmmoLeft![2] / (double)CamScript.AmmoLeft[5];
        Assert.InRange(ratio, 1.8, 2.2);
    }

    [Fact]
    public void In_a_new_game_plus_cycle_the_queue_draws_from_the_last_levels_colours()
    {
        // Only the last level offers colour 7. Entering level 0 in cycle 1 and counting 200 cubes
        // of type 7 therefore proves that none came from level 0's own list.
        rig.Levels[2].ActiveColors = new List<int> { 7 };
        PlayRig.FillMeshPool();
        stage.EnterLevel(0, cycle: 1);
        host.Step();
        Assert.Equal(200, CamScript.AmmoLeft![7]);
    }

    /// <summary>
    /// These are the nearest values outside the accepted range: -1 is left out because it requests
    /// a random draw, and 31 is the last counter.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(32)]
    public void A_block_type_outside_the_ammo_counters_queues_nothing(int type)
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();
        Controller.EnqueueNewBlock(type);
        Assert.Equal(200, Controller.CubeQueue.Count);
    }

    [Fact]
    public void A_meteorite_cube_joins_the_back_of_the_queue_hidden_and_counted()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();
        // Type 6 is not among the level's colours, so its counter starts at zero and the 1 below
        // can only be this cube.
        Controller.EnqueueNewBlock(6);
        Assert.Equal(1, CamScript.AmmoLeft![6]);
        Assert.Equal(6, Controller.CubeQueue.Last().BlockType);
        Assert.False(Controller.VisibleCubes[^1].ActiveSelf);
    }

    [Fact]
    public void A_late_subscriber_never_hears_the_event_but_sees_the_scene_inited()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        // The event is raised in this frame, before the late listener subscribes. Ten more frames
        // must not raise it again.
        host.Step();
        var late = new List<CamScript>();
        CamScript.OnSceneInited += late.Add;
        host.Step(10);
        Assert.Empty(late);
        Assert.True(CamScript.SceneInited);
        Assert.Single(announced);
    }

    [Fact]
    public void Without_a_controller_the_scene_is_not_inited()
    {
        Assert.Null(CamScript.Instance);
        Assert.False(CamScript.SceneInited);
    }

    [Fact]
    public void The_start_banner_shows_for_two_seconds_when_the_queue_is_ready()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();
        var banner = CanvasManager.Instance!.StartLevelScreen!;
        Assert.True(banner.ActiveSelf);
        Assert.Equal(banner, Assert.Single(CanvasManager.Canvases).GO);
        // The ready frame already counts towards the banner's time: 1 + 118 + 1 = 120 frames of
        // 1/60 s, so it is still up after 119 and hidden in the 120th.
        host.Step(118);
        Assert.True(banner.ActiveSelf);
        host.Step();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_held_cube_spins_half_a_degree_each_ready_frame()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();
        var held = Controller.VisibleCubes[0].Transform;
        var before = held.LocalEulerAngles.Y;
        host.Step(10);
        Assert.Equal(before + 5f, held.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void While_the_cooldown_runs_the_queue_slides_and_the_counter_falls_once_per_frame()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();
        var c = Controller;
        var held = c.VisibleCubes[0].Transform;
        var next = c.VisibleCubes[1].Transform;
        // The state just after a shot is set up by hand, so the slide is tested without firing.
        held.LocalPosition = CamScript.HeldAfterShotPosition;
        next.LocalPosition = CamScript.NextAfterShotPosition;
        c.currShootCooldown = c.ShootCooldown;

        // The first frame moves nothing and takes the counter from 30 to 29; after the second the
        // cube has covered one thirtieth of the way. With the 28 that follow, 30 frames bring the
        // counter to zero.
        host.Step();
        Assert.Equal(CamScript.HeldAfterShotPosition, held.LocalPosition);
        Assert.Equal(29, c.currShootCooldown);
        host.Step();
        var expected = CamScript.HeldAfterShotPosition + (CamScript.HeldRestingPosition - CamScript.HeldAfterShotPosition) / 30f;
        Assert.True(Vector3.Distance(expected, held.LocalPosition) < 1e-5f);
        host.Step(28);

        Assert.Equal(0, c.currShootCooldown);
        Assert.True(Vector3.Distance(CamScript.HeldRestingPosition, held.LocalPosition) < 0.01f);
        Assert.True(Vector3.Distance(CamScript.NextRestingPosition, next.LocalPosition) < 0.01f);
    }

    [Fact]
    public void A_level_that_asks_for_it_turns_the_pivot_to_a_whole_degree_yaw_keeping_its_pitch()
    {
        foreach (var l in rig.Levels) l.RandomizeCameraAngle = true;
        PlayRig.FillMeshPool();
        // The starting yaw of 0.5 is not a whole degree, so a yaw left untouched would fail the
        // rounding check, while the pitch of 20 must survive.
        rig.ConfigureController = c => c.Transform.EulerAngles = new Vector3(20f, 0.5f, 0f);
        var yaws = new HashSet<float>();
        // The yaw is random, so one run cannot show that it varies. Twelve runs must give at least
        // two different values.
        for (var run = 0; run < 12; run++)
        {
            stage.EnterLevel(0);
            host.Step();
            var e = Controller.Transform.EulerAngles;
            Assert.Equal(20f, e.X, 2);
            Assert.Equal(MathF.Round(e.Y), e.Y, 2);
            yaws.Add(MathF.Round(e.Y));
        }
        Assert.True(yaws.Count > 1);
    }

    [Fact]
    public void A_level_without_the_flag_keeps_the_pivots_yaw()
    {
        PlayRig.FillMeshPool();
        // A fractional yaw would expose both a redraw and a rounding.
        rig.ConfigureController = c => c.Transform.EulerAngles = new Vector3(0f, 33.5f, 0f);
        stage.EnterLevel(0);
        host.Step();
        Assert.Equal(33.5f, Controller.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Scene_start_resets_the_level_flags_but_keeps_the_failure_and_the_held_type()
    {
        // The statics are set to values a fresh scene would not have, so what is reset and what is
        // kept can be told apart after the first frame.
        CamScript.isFail = true;
        CamScript.CurrentAmmoBlockType = 4;
        CamScript.LevelCompleted = true;
        CamScript.LevelTransitionStarted = true;
        CamScript.LevelTransitionCompleted = true;
        CamScript.completionTimer = 12;
        CamScript.Batches.Add(new CamScript.CubeBatch());
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();

        Assert.Equal((false, false, false, 900), (CamScript.LevelCompleted, CamScript.LevelTransitionStarted,
            CamScript.LevelTransitionCompleted, CamScript.completionTimer));
        Assert.Empty(CamScript.Batches);
        Assert.True(CamScript.isFail);
        Assert.Equal(4, CamScript.CurrentAmmoBlockType);
        Assert.Equal((1280, 720, 720), (Controller.ScreenWidth, Controller.ScreenHeight, Controller.minDim));
    }

    [Fact]
    public void The_controller_listens_for_clicks_while_it_lives()
    {
        PlayRig.FillMeshPool();
        stage.EnterLevel(0);
        host.Step();
        var c = Controller;
        // Delegates are equal when their target and method are equal, so a newly made one can be
        // compared with the registered handler.
        Assert.Equal(new CameraClickEvent(c.ScreenShooting), Assert.Single(CamScript.ScreenClickHandlers));

        EngineObject.Destroy(c.GameObject);
        host.Step();

        Assert.Empty(CamScript.ScreenClickHandlers);
    }
}
