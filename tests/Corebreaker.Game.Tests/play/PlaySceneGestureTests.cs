/*
 * Feeds touches, mouse moves, clicks and wheel turns to the camera controller and checks zoom,
 * rotation and the number of shots fired. The constructor starts level 2 for each test, and Step
 * then advances one frame that is exactly one physics step long, so gestures unfold in a known
 * number of steps. Shots are counted only after extra steps, since a click takes effect later than
 * the frame it arrives in. Presses on the interface are aimed through PointOn and must leave the
 * camera alone.
 */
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

    /// <summary>
    /// xUnit creates a new instance per test, so each one begins with a fresh run. The yaw is read
    /// after the first step, as the reference for the short-click test.
    /// </summary>
    public PlaySceneGestureTests()
    {
        stage.StartRun(2);
        Step();
        yawAtStart = Controller.Transform.EulerAngles.Y;
    }

    public void Dispose() => stage.Dispose();

    private static CamScript Controller => CamScript.Instance!;

    private void Step() => host.Step(Time.FixedDeltaTime);

    /// <summary>
    /// A finger's id is its position in the argument list, so callers must keep the order from
    /// frame to frame for the controller to follow the same fingers.
    /// </summary>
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
        // Seven frames including both ends: from 150 to 330 the half gap grows by 30 each time,
        // 150, 180 and so on up to 330.
        for (var i = 0; i <= 6; i++)
        {
            var gap = fromHalfGap + (toHalfGap - fromHalfGap) * i / 6f;
            Fingers(centre - new Vector2(gap, 0), centre + new Vector2(gap, 0));
        }
        // One more frame without new touches, after which the gesture must be over.
        Step();

        Assert.Equal(CamMoveType.None, Controller.CurrentMoveType);
        var zoom = Controller.CurrZoom;
        // Zoom grows towards the sculpture, so closer means a larger value.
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

        // Each turn far exceeds the range, and repeating it shows that the zoom stays exactly on
        // its upper bound.
        for (var i = 0; i < 3; i++)
        {
            host.Input.ScrollWheel(1000f);
            Step();
        }
        Assert.Equal(Controller.ZoomBounds.Y, Controller.CurrZoom);
        // The nearest allowed zoom is still negative, so the camera stops before zero, and the far
        // bound lies below it.
        Assert.True(Controller.ZoomBounds.Y < 0f && Controller.ZoomBounds.X < Controller.ZoomBounds.Y);
    }

    [Fact]
    public void A_right_drag_across_half_the_shorter_side_orbits_by_45_degrees_and_fires_nothing()
    {
        var before = Controller.Transform.EulerAngles.Y;
        host.Input.SetButton(1, true);
        for (var i = 0; i <= 6; i++)
        {
            // The pointer goes from x = 460 to 820. Those 360 pixels are half of a 720-pixel
            // height and must give 45 degrees.
            host.Input.MoveMouse(new Vector2(460 + 60 * i, 360));
            Step();
        }
        host.Input.SetButton(1, false);
        Step();
        Step();

        // Brings the difference into 0 to 360, since yaw wraps: from 330 to 15 degrees gives -315
        // + 360 = 45.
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

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_right_click_shorter_than_a_frame_fires_once_also_when_that_frame_has_no_physics_step(int physicsSteps)
    {
        host.Input.MoveMouse(new Vector2(640, 360));
        host.Input.Click(1);
        // A quarter of the fixed step is too short a frame to bring a physics step of its own, so
        // the click has to be remembered until one runs.
        host.Step(physicsSteps == 0 ? Time.FixedDeltaTime / 4f : Time.FixedDeltaTime);
        // Nothing is fired yet in the click's own frame; the shot must come within the next two
        // steps.
        Assert.Equal(0, StatisticsManager.ShotsFired);
        Step();
        Step();

        Assert.Equal(1, StatisticsManager.ShotsFired);
        Assert.Equal(0f, Controller.Transform.EulerAngles.Y - yawAtStart, 3);
    }

    /// <summary>The middle of the first shown interface element that <paramref name="which"/> picks.</summary>
    private Vector2 PointOn(string which)
    {
        // Other buttons can exist, so Quit is recognised by the ApplicationManager above it. The
        // ammo counter must be an active one to have a place on screen.
        RectTransform rect = which switch
        {
            "quit" => EngineObject.FindObjectsOfType<Button>().Single(b => b.GetComponentInParent<ApplicationManager>() is not null).RectTransform,
            "ammo panel" => EngineObject.FindObjectsOfType<UI_BlockAmmoCounter>().First(c => c.GameObject.ActiveInHierarchy).GetComponent<RectTransform>()!,
            "win card" => ShownWinCard(),
            _ => throw new ArgumentException(which),
        };
        return rect.ScreenRect.Center;
    }

    private RectTransform ShownWinCard()
    {
        // Shows the win screen directly through the manager instead of completing the level, then
        // waits for the card to arrive, as it has no place to press before that.
        CanvasManager.ShowCanvas(CanvasManager.Instance!.WinScreen, -1f);
        Assert.True(host.StepUntil(() => CanvasManager.Instance.WinScreen!.GetComponent<OverlayIntro>()!.CardIn, 300));
        // Picks the card's own surface: an image that catches the pointer but is not a button.
        var card = CanvasManager.Instance.WinScreen!.GetComponentsInChildren<Image>().First(i => i.RaycastTarget && i.GetComponent<Button>() is null);
        return card.RectTransform;
    }

    private float yawAtStart;

    [Theory]
    [InlineData("quit", false)]
    [InlineData("ammo panel", false)]
    [InlineData("win card", false)]
    [InlineData("quit", true)]
    [InlineData("ammo panel", true)]
    [InlineData("win card", true)]
    public void A_press_that_starts_on_the_interface_neither_fires_nor_turns_the_view(string element, bool touch)
    {
        host.Input.IsMobile = touch;
        // Must come before the angles are read, because for the win card it steps many frames.
        var start = PointOn(element);
        Step();
        var yaw = Controller.Transform.EulerAngles.Y;
        var pitch = Controller.Transform.EulerAngles.X;

        // A tap, then a press that drags from the element across the view.
        if (touch)
        {
            host.Input.SetTouches(new Touch(0, start, TouchPhase.Began));
            Step();
            host.Input.SetTouches(new Touch(0, start, TouchPhase.Ended));
            Step();
            Step();
            // A new id makes this a separate press from the tap. It drags 60 by 40 pixels per
            // frame, 300 by 200 in all, well off the element.
            host.Input.SetTouches(new Touch(1, start, TouchPhase.Began));
            Step();
            for (var i = 1; i <= 5; i++)
            {
                host.Input.SetTouches(new Touch(1, start - new Vector2(60 * i, 40 * i), TouchPhase.Moved));
                Step();
            }
            host.Input.SetTouches(new Touch(1, start - new Vector2(300, 200), TouchPhase.Ended));
            Step();
        }
        else
        {
            host.Input.MoveMouse(start);
            // Three kinds of press follow: one held for a frame, one shorter than a frame, and one
            // dragged off the element.
            host.Input.SetButton(1, true);
            Step();
            host.Input.SetButton(1, false);
            Step();
            host.Input.Click(1);
            Step();
            host.Input.SetButton(1, true);
            Step();
            for (var i = 1; i <= 5; i++)
            {
                host.Input.MoveMouse(start - new Vector2(60 * i, 40 * i));
                Step();
            }
            host.Input.SetButton(1, false);
        }
        // Two more steps, so that a shot wrongly left pending would show up in the count.
        Step();
        Step();

        Assert.Equal(0, StatisticsManager.ShotsFired);
        Assert.Equal(yaw, Controller.Transform.EulerAngles.Y, 3);
        Assert.Equal(pitch, Controller.Transform.EulerAngles.X, 3);
        // A tap is the interface's own click: on Quit it quits (a right click presses no button).
        Assert.Equal(touch && element == "quit", stage.Host.Engine.QuitRequested);

        // The same press away from the interface (left of every card) fires.
        host.Input.MoveMouse(new Vector2(150, 250));
        if (touch)
        {
            host.Input.SetTouches(new Touch(2, new Vector2(150, 250), TouchPhase.Began));
            Step();
            host.Input.SetTouches(new Touch(2, new Vector2(150, 250), TouchPhase.Ended));
            Step();
        }
        else host.Input.Click(1);
        // Leaves time for the shot to be carried out. The count of one also proves that firing
        // worked all along, so the zero above came from where the press began.
        for (var i = 0; i < 3; i++) Step();
        Assert.Equal(1, StatisticsManager.ShotsFired);
    }
}
