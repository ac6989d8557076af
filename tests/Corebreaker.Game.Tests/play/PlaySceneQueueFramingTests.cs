using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>Where the play scene's camera shows the held cube and the next one, in screen pixels.</summary>
[Collection("Engine")]
public sealed class PlaySceneQueueFramingTests : IDisposable
{
    private readonly PlaySceneStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>The screen rectangle a cube covers (corners of its box projected), and its distance from the camera.</summary>
    private static (float x0, float y0, float x1, float y1, float depth) OnScreen(GameObject cube)
    {
        var camera = Camera.Main!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var t = cube.Transform;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var world = t.Position + Vector3.Transform(corner * t.LossyScale, t.Rotation);
            var s = camera.WorldToScreenPoint(world);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return (x0, y0, x1, y1, Vector3.Distance(camera.Transform.Position, t.Position));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void At_rest_the_held_cube_sits_low_in_the_middle_and_the_next_one_only_peeks_above_the_bottom_edge(int level)
    {
        stage.StartRun(level, seed: 5, settleFrames: 5);
        var controller = CamScript.Instance!;
        stage.Host.Input.MoveMouse(new Vector2(150, 600));
        stage.Host.Input.Click(1);
        stage.Host.Step(controller.ShootCooldown + 20);
        Assert.Equal(1, StatisticsManager.ShotsFired);

        const float w = 1280f, h = 720f;
        var held = OnScreen(controller.VisibleCubes[controller.CurrentVisibleCubeId]);
        var next = OnScreen(controller.VisibleCubes[controller.CurrentVisibleCubeId + 1]);
        var heldCentre = new Vector2((held.x0 + held.x1) / 2f, (held.y0 + held.y1) / 2f);

        // The held cube: whole, in the middle third across, in the lower half but clear of the bottom edge.
        Assert.True(held.x0 > 0f && held.x1 < w && held.y0 > 0f && held.y1 < h, $"the held cube is cut off: {held}");
        Assert.InRange(heldCentre.X, w / 3f, 2f * w / 3f);
        Assert.InRange(heldCentre.Y, h * 0.12f, h * 0.45f);
        Assert.True(held.x1 - held.x0 > 40f, $"the held cube is only {held.x1 - held.x0:F0} px wide");

        // The next cube: most of it below the frame's bottom edge, under the held cube and apart from it.
        var nextHeight = next.y1 - next.y0;
        var visible = MathF.Max(0f, next.y1) - MathF.Max(0f, next.y0);
        Assert.True(visible < nextHeight * 0.5f, $"{visible:F0} of the next cube's {nextHeight:F0} px are in view");
        Assert.True(next.y1 < held.y0, $"the next cube ({next}) reaches up to the held cube ({held})");
        Assert.True(next.depth < held.depth, "the next cube waits nearer the camera than the held one");
    }
}
