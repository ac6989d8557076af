/*
 * Drives CamScript with simulated mouse and touch input and checks clicks, rotation, tilt, zoom
 * and the move type it settles on. The constructor builds the rig with fixed thresholds and
 * bounds, on which the expected numbers in the tests depend. RightDrag and Touches feed positions
 * in and run one physics step for each, while Px converts shorter-side units to pixels. Clicks
 * reach the tests through the static ScreenClick event, so the statics are reset around each test.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>
/// Camera gestures on a bare rig (a pivot with the controller and the camera under it), one physics step per frame,
/// on a 1000 × 800 screen, so a shorter-side unit is 800 pixels.
/// </summary>
[Collection("Engine")]
public sealed class CamScriptGestureTests : IDisposable
{
    private const float Side = 800f;
    private readonly HeadlessHost host = new(1000, 800);
    private readonly CamScript controller;
    private readonly GameObject camera;
    /// <summary>
    /// Holds the physics step in which each click came, not its position, so a test can check
    /// timing as well as number.
    /// </summary>
    private readonly List<long> clicks = new();

    public CamScriptGestureTests()
    {
        GameStatics.ResetAll();
        Debug.ConsoleOutput = false;
        var pivot = new GameObject("Camera pivot");
        camera = new GameObject("Camera", pivot.Transform);
        // The camera's local z matches CurrZoom below, so the rig starts with both at -20.
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -20f);
        controller = pivot.AddComponent<CamScript>(c =>
        {
            c.CameraObject = camera;
            c.twoFingerMode = false;
            c.CurrZoom = -20f;
            c.ZoomBounds = new Vector2(-40f, -8f);
            // The tests further down rely on these values: a change of 0.01 in squared finger
            // distance starts a zoom, 8 degrees start a twist, and the zoom moves 30 units per
            // unit of squared distance.
            c.magnThrh = 0.01f;
            c.angleThrh = 8f;
            c.scaleMagn = 30f;
        });
        CamScript.ScreenClick += OnClick;
        Step();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    private void OnClick(Vector2 position) => clicks.Add(Time.PhysicsSteps);

    private Transform Pivot => controller.Transform;

    /// <summary>One frame holding exactly one physics step.</summary>
    private void Step() => host.Step(Time.FixedDeltaTime);

    /// <summary>
    /// Px(0.5, 0.5) is pixel (400, 400). As the screen is 1000 wide, x may go up to 1.25 and still
    /// be on it.
    /// </summary>
    private static Vector2 Px(float x, float y) => new(x * Side, y * Side);

    /// <summary>Holds the right button at each point for one step, then lets go.</summary>
    private void RightDrag(params Vector2[] points)
    {
        host.Input.SetButton(1, true);
        foreach (var p in points)
        {
            host.Input.MoveMouse(p);
            Step();
        }
        // No step follows the release, so the controller learns of it only in the caller's next
        // Step.
        host.Input.SetButton(1, false);
    }

    private void Touches(params Vector2[] fingers)
    {
        // Ids come from the array position and the phase is Moved throughout, so a finger is put
        // down or lifted by changing the number of points. A plain Step afterwards acts as lifting
        // them all, which the tap tests need.
        host.Input.SetTouches(fingers.Select((p, i) => new Touch(i, p, TouchPhase.Moved)).ToArray());
        Step();
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, so 350 becomes -10 and can be compared with a tilt
    /// limit on either side of zero.
    /// </summary>
    private static float SignedPitch(Transform t) => t.EulerAngles.X > 180f ? t.EulerAngles.X - 360f : t.EulerAngles.X;

    [Fact]
    public void A_right_click_raises_exactly_one_click_in_the_first_step_without_a_pointer()
    {
        RightDrag(Px(0.5f, 0.5f), Px(0.5f, 0.5f), Px(0.5f, 0.5f));
        Assert.Empty(clicks);
        // The button is already up but not yet stepped, so the click is due in the very next
        // physics step.
        var releaseStep = Time.PhysicsSteps + 1;

        Step();
        Assert.Equal(new[] { releaseStep }, clicks);
        for (var i = 0; i < 5; i++) Step();
        Assert.Single(clicks);
        Assert.Equal(CamMoveType.None, controller.CurrentMoveType);
    }

    /// <summary>
    /// On the 800-pixel side the limit is 8 pixels: 0.0099 is 7.92 and still a click, 0.0101 is
    /// 8.08 and no longer one.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1)]
    [InlineData(0.005f, 1)]
    [InlineData(0.0099f, 1)]
    [InlineData(0.0101f, 0)]
    [InlineData(0.02f, 0)]
    [InlineData(0.3f, 0)]
    public void A_press_is_a_click_only_while_its_travel_stays_below_a_hundredth_of_the_shorter_side(float travel, int expected)
    {
        RightDrag(Px(0.4f, 0.4f), Px(0.4f + travel / 2f, 0.4f), Px(0.4f + travel, 0.4f));
        Step();
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Travel_adds_up_over_the_press_even_when_the_pointer_comes_back()
    {
        // The pointer goes 0.01 out and 0.01 back. The net move is zero, but the summed travel of
        // 0.02 is over the limit.
        RightDrag(Px(0.4f, 0.4f), Px(0.41f, 0.4f), Px(0.4f, 0.4f));
        Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_that_begins_and_ends_between_two_physics_steps_is_never_seen()
    {
        host.Input.MoveMouse(Px(0.5f, 0.5f));
        host.Input.SetButton(1, true);
        // Two quarters make half a fixed step, so no physics step runs while the button is down.
        host.Step(Time.FixedDeltaTime / 4f);
        host.Input.SetButton(1, false);
        host.Step(Time.FixedDeltaTime / 4f);
        Step();
        Step();
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Off_mobile_platforms_only_the_right_button_drags_and_clicks(int button)
    {
        var before = Pivot.EulerAngles;
        host.Input.SetButton(button, true);
        host.Input.MoveMouse(Px(0.5f, 0.5f));
        Step();
        host.Input.MoveMouse(Px(0.7f, 0.5f));
        Step();
        host.Input.SetButton(button, false);
        Step();
        Assert.Empty(clicks);
        Assert.Equal(before, Pivot.EulerAngles);
        Assert.Equal(CamMoveType.None, controller.CurrentMoveType);
    }

    [Fact]
    public void A_drag_across_the_shorter_side_turns_the_view_by_ninety_degrees()
    {
        // The first point only sets the start. The two moves of 0.5 add up to one shorter side,
        // which is worth 90 degrees.
        RightDrag(Px(0.1f, 0.5f), Px(0.6f, 0.5f), Px(1.1f, 0.5f));
        Assert.Equal(90f, Pivot.EulerAngles.Y, 2);
        Assert.Equal(CamMoveType.Rotate, controller.CurrentMoveType);
        Assert.Equal(1f, controller.lastTotalMoveDelta, 4);
    }

    /// <summary>
    /// Tilt follows the same 90 degrees per side: 350 is -10, and a drag of 0.1 adds 9 to give -1.
    /// A full drag would reach 80 and is held at 60, and 10 + 45 = 55 stays within the limit.
    /// </summary>
    [Theory]
    [InlineData(350f, 0.1f, -1f)]
    [InlineData(350f, -0.1f, -19f)]
    [InlineData(350f, 1f, 60f)]
    [InlineData(350f, -1f, -60f)]
    [InlineData(10f, 0.5f, 55f)]
    [InlineData(0f, -0.9f, -60f)]
    public void A_vertical_drag_tilts_the_view_within_sixty_degrees_up_or_down(float startPitch, float dragDown, float expectedPitch)
    {
        Pivot.EulerAngles = new Vector3(startPitch, 30f, 0f);
        RightDrag(Px(0.5f, 0.5f + dragDown / 2f), Px(0.5f, 0.5f - dragDown / 2f));
        Assert.Equal(expectedPitch, SignedPitch(Pivot), 2);
        Assert.Equal(30f, Pivot.EulerAngles.Y, 2);
    }

    /// <summary>
    /// From -20, one notch gives -19 and -3 gives -23. Thirty notches would give 10 or -50, which
    /// the bounds cut to -8 and -40.
    /// </summary>
    [Theory]
    [InlineData(1f, -19f)]
    [InlineData(-3f, -23f)]
    [InlineData(30f, -8f)]
    [InlineData(-30f, -40f)]
    public void The_wheel_zooms_by_its_raw_delta_within_the_bounds(float notches, float expectedZoom)
    {
        host.Input.ScrollWheel(notches);
        Step();
        Assert.Equal(expectedZoom, controller.CurrZoom, 4);
        Assert.Equal(new Vector3(0f, 0f, expectedZoom), camera.Transform.LocalPosition);
    }

    [Fact]
    public void With_two_finger_mode_set_taps_drags_and_the_wheel_do_nothing()
    {
        controller.twoFingerMode = true;
        var before = Pivot.EulerAngles;
        // Without the mode this would count as a click and the second drag as a rotation, so both
        // paths are shown to be closed.
        RightDrag(Px(0.5f, 0.5f), Px(0.5f, 0.5f));
        Step();
        RightDrag(Px(0.2f, 0.5f), Px(0.8f, 0.2f));
        Step();
        host.Input.ScrollWheel(3f);
        Step();

        Assert.Empty(clicks);
        Assert.Equal(before, Pivot.EulerAngles);
        Assert.Equal(-20f, controller.CurrZoom);
        Assert.Equal(CamMoveType.None, controller.CurrentMoveType);
        Assert.False(controller.wasInOneFinger);
    }

    [Fact]
    public void With_two_finger_mode_set_a_pinch_still_zooms()
    {
        controller.twoFingerMode = true;
        Touches(Px(0.4f, 0.5f), Px(0.6f, 0.5f));
        // Spreading from 0.2 to 0.4 changes the squared distance from 0.04 to 0.16, well past the
        // threshold, and a wider spread makes the zoom more negative.
        Touches(Px(0.3f, 0.5f), Px(0.7f, 0.5f));
        Assert.Equal(CamMoveType.MoveScale, controller.CurrentMoveType);
        Assert.True(controller.CurrZoom < -20f);
    }

    [Fact]
    public void On_a_touch_screen_a_tap_after_a_two_finger_contact_in_the_same_press_gives_no_click()
    {
        host.Input.IsMobile = true;
        Touches(Px(0.5f, 0.5f));
        Touches(Px(0.5f, 0.5f), Px(0.6f, 0.5f));
        Touches(Px(0.5f, 0.5f));
        Step();
        Assert.Empty(clicks);
        // The mark left by the two-finger contact is cleared once all fingers are up, so the next
        // tap counts again.
        Assert.False(controller.gestureWasUsed);

        Touches(Px(0.5f, 0.5f));
        Step();
        Assert.Single(clicks);
    }

    [Fact]
    public void On_a_touch_screen_the_mouse_is_ignored_and_the_first_touch_drags()
    {
        host.Input.IsMobile = true;
        RightDrag(Px(0.5f, 0.5f));
        Step();
        Assert.Empty(clicks);

        Touches(Px(0.2f, 0.5f));
        Touches(Px(0.4f, 0.5f));
        // The finger moved 0.2 of the shorter side, and 0.2 × 90 = 18 degrees.
        Assert.Equal(18f, Pivot.EulerAngles.Y, 2);
    }

    [Fact]
    public void Lifting_the_second_finger_starts_a_new_drag_from_where_the_first_one_is()
    {
        host.Input.IsMobile = true;
        Touches(Px(0.2f, 0.5f), Px(0.8f, 0.5f));
        Touches(Px(0.6f, 0.5f));
        Assert.Equal(CamMoveType.Rotate, controller.CurrentMoveType);
        Assert.True(controller.wasInOneFinger);
        // The start is kept in shorter-side units, hence the division. Had the drag gone on from
        // the old centre at 0.5, the view would have turned by 9 degrees.
        Assert.Equal(Px(0.6f, 0.5f) / Side, controller.startCenterPos);
        Assert.Equal(0f, Pivot.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_pinch_past_the_threshold_zooms_by_the_whole_change_since_the_gesture_began()
    {
        Touches(Px(0.4f, 0.5f), Px(0.6f, 0.5f));
        Assert.Equal(CamMoveType.Move, controller.CurrentMoveType);
        Touches(Px(0.35f, 0.5f), Px(0.65f, 0.5f));

        // Squared distance 0.04 → 0.09: past the 0.01 threshold, so the first zoom step covers all of 0.05.
        Assert.Equal(CamMoveType.MoveScale, controller.CurrentMoveType);
        Assert.Equal(-20f - 0.05f * 30f, controller.CurrZoom, 3);

        // Back at the starting distance the change is zero, so the zoom returns to -20: it is
        // worked out from the start of the gesture and not added up step by step.
        Touches(Px(0.4f, 0.5f), Px(0.6f, 0.5f));
        Assert.Equal(-20f, controller.CurrZoom, 3);
        Assert.Equal(0f, Pivot.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_pinch_within_both_thresholds_changes_nothing()
    {
        Touches(Px(0.4f, 0.5f), Px(0.6f, 0.5f));
        // The squared distance goes from 0.04 to 0.0488, a change of 0.0088, and the line between
        // the fingers turns about 5.2 degrees, so both stay under their thresholds.
        Touches(Px(0.39f, 0.51f), Px(0.61f, 0.49f));
        Touches(Px(0.4f, 0.5f), Px(0.6f, 0.5f));
        Assert.Equal(CamMoveType.Move, controller.CurrentMoveType);
        Assert.Equal(-20f, controller.CurrZoom);
        Assert.Equal(0f, Pivot.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(0f, 0f, -20f), camera.Transform.LocalPosition);
    }

    /// <summary>
    /// The full 20 degrees are applied, not just the 12 beyond the threshold, and -20 reads as 340
    /// because yaw is reported from 0 to 360.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-20f, 340f)]
    public void A_twist_past_the_threshold_turns_the_yaw_by_the_whole_twist_since_the_gesture_began(float degrees, float expectedYaw)
    {
        var centre = Px(0.5f, 0.5f);
        // Both fingers lie on a circle of radius 0.2, so their distance stays at 0.4 and the twist
        // cannot be taken for a pinch.
        Vector2 Finger(float angle) => centre + 0.2f * Side * new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f));
        Touches(Finger(0f), Finger(180f));
        Touches(Finger(degrees), Finger(180f + degrees));

        Assert.Equal(CamMoveType.MoveRotate, controller.CurrentMoveType);
        Assert.Equal(expectedYaw, Pivot.EulerAngles.Y, 2);
        Assert.Equal(-20f, controller.CurrZoom);
    }

    [Fact]
    public void A_twist_of_fingers_too_close_together_is_not_classified()
    {
        // Squared distance 0.0144 is below twice the threshold, so a twist of 45 degrees stays unclassified.
        var centre = Px(0.5f, 0.5f);
        Touches(centre + Px(0.06f, 0f), centre - Px(0.06f, 0f));
        // The offset of 0.0424 on both axes keeps the fingers about 0.12 apart, so only the
        // direction changes.
        Touches(centre + Px(0.0424f, 0.0424f), centre - Px(0.0424f, 0.0424f));
        Assert.Equal(CamMoveType.Move, controller.CurrentMoveType);
        Assert.Equal(0f, Pivot.EulerAngles.Y, 3);
    }

    [Fact]
    public void Fingers_on_the_same_spot_give_no_direction_and_no_twist()
    {
        Touches(Px(0.5f, 0.5f), Px(0.5f, 0.5f));
        // Two equal points have no direction to normalise, so a zero vector stands for it and must
        // not turn into NaN in the next step.
        Assert.Equal(Vector2.Zero, controller.lastDir);
        Touches(Px(0.5f, 0.5f), Px(0.5f, 0.5f));
        Assert.Equal(0f, Pivot.EulerAngles.Y, 3);
        Assert.Equal(CamMoveType.Move, controller.CurrentMoveType);
    }

    /// <summary>
    /// The second case shows that length does not matter, and the zero-vector case must give 0
    /// although dividing by its length would not be defined.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 2f, 90f)]
    [InlineData(1f, 0f, -3f, 0f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void The_angle_between_two_vectors_is_unsigned_and_zero_for_a_zero_vector(float ux, float uy, float vx, float vy, float expected)
        => Assert.Equal(expected, CamScript.Angle(new Vector2(ux, uy), new Vector2(vx, vy)), 3);
}
