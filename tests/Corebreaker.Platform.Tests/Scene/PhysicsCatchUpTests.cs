/*
 * Pins how many fixed physics steps the engine runs for frames of a given length, in normal play
 * and around a scene load. Steps are driven by hand through a HeadlessHost, and the engine's count
 * for the last frame is read after each one.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Scene;

[Collection("Engine")]
public sealed class PhysicsCatchUpTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_slow_frame_during_play_is_caught_up_by_extra_physics_steps()
    {
        host.Step(0.1f);
        Assert.Equal(5, host.Engine.LastFramePhysicsSteps);
    }

    [Fact]
    public void Slow_frames_right_after_a_scene_load_run_one_physics_step_at_most_and_play_then_catches_up_again()
    {
        SceneManager.Register("catch-up-scene", () => new GameObject("thing"));
        host.Step(0.05f);
        host.Engine.LoadSceneNow("catch-up-scene");

        var steps = new List<int>();
        for (var i = 0; i < Engine.FramesWithoutCatchUpAfterLoad; i++)
        {
            host.Step(0.1f);
            steps.Add(host.Engine.LastFramePhysicsSteps);
        }
        Assert.All(steps, s => Assert.Equal(1, s));

        host.Step(0.1f);
        Assert.Equal(5, host.Engine.LastFramePhysicsSteps);
    }

    [Fact]
    public void Time_left_over_before_a_load_is_not_carried_into_the_new_scene()
    {
        // The first frame is too short for a step. If its time were kept, the two frames would add
        // up to 0.019 + 0.005 = 0.024 s, enough for one step of 0.02 s.
        SceneManager.Register("catch-up-leftover", () => new GameObject("thing"));
        host.Step(0.019f);
        Assert.Equal(0, host.Engine.LastFramePhysicsSteps);
        host.Engine.LoadSceneNow("catch-up-leftover");

        host.Step(0.005f);
        Assert.Equal(0, host.Engine.LastFramePhysicsSteps);
    }
}
