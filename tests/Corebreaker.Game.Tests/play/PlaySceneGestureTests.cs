using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>The camera gestures with the play scene's own settings, in the headless host, one physics step per frame.</summary>
[Collection("Engine")]
public sealed class PlaySceneGestureTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost host => stage.Host;

    public PlaySceneGestureTests()
    {
        stage.StartRun(2);
        Step();
    }

    public void Dispose() => stage.Dispose();

    private static CamScript Controller => CamScript.Instance!;

    private void Step() => host.Step(Time.FixedDeltaTime);

    private void Fingers(params Vector2[] points)
    {
        host.Input.SetTouches(points.Select((p, i) => new Touch(i, p, TouchPhase.Moved)).ToArray());
        Step();
    }

    [Theory]
    [InlineData(150f, 330f, true)]
    [InlineData(330f, 150f, false)]
    public void Spreading_two_fingers_brings_the_camera_closer_and_pinching_them_takes_it_away(float fromHalfGap, float toHalfGap, bool closer)
    {
        host.Input.IsMobile = true;
        var start = Controller.CurrZoom;
        var centre = new Vector2(640, 360);
        for (var i = 0; i <= 6; i++)
        {
            var gap = fromHalfGap + (toHalfGap - fromHalfGap) * i / 6f;
            Fingers(centre - new Vector2(gap, 0), centre + new Vector2(gap, 0));
        }
        Step();

        Assert.Equal(CamMoveType.None, Controller.CurrentMoveType);
        var zoom = Controller.CurrZoom;
        if (closer) Assert.True(zoom > start, $"zoom {start} → {zoom}");
        else Assert.True(zoom < start, $"zoom {start} → {zoom}");
        Assert.InRange(zoom, Controller.ZoomBounds.X, Controller.ZoomBounds.Y);
        Assert.Equal(0, StatisticsManager.ShotsFired);
    }

    [Fact]
    public void The_wheel_away_from_you_zooms_in_up_to_just_outside_the_sculpture()
    {
        var start = Controller.CurrZoom;
        host.Input.ScrollWheel(2f);
        Step();
        Assert.Equal(start + 2f, Controller.CurrZoom, 4);

        for (var i = 0; i < 3; i++)
        {
            host.Input.ScrollWheel(1000f);
            Step();
        }
        Assert.Equal(Controller.ZoomBounds.Y, Controller.CurrZoom);
        Assert.True(Controller.ZoomBounds.Y < 0f && Controller.ZoomBounds.X < Controller.ZoomBounds.Y);
    }

    [Fact]
    public void A_right_drag_across_half_the_shorter_side_orbits_by_45_degrees_and_fires_nothing()
    {
        var before = Controller.Transform.EulerAngles.Y;
        host.Input.SetButton(1, true);
        for (var i = 0; i <= 6; i++)
        {
            host.Input.MoveMouse(new Vector2(460 + 60 * i, 360));
            Step();
        }
        host.Input.SetButton(1, false);
        Step();
        Step();

        var turned = (Controller.Transform.EulerAngles.Y - before + 360f) % 360f;
        Assert.Equal(45f, turned, 2);
        Assert.Equal(0, StatisticsManager.ShotsFired);
    }

    [Fact]
    public void A_right_click_fires_once_and_a_left_click_fires_nothing()
    {
        host.Input.MoveMouse(new Vector2(640, 360));
        foreach (var button in new[] { 0, 1 })
        {
            host.Input.SetButton(button, true);
            Step();
            host.Input.SetButton(button, false);
            Step();
        }
        Assert.Equal(1, StatisticsManager.ShotsFired);
    }
}
