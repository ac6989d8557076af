/*
 * Checks how the player's control settings change shooting and orbiting in a running level. The
 * constructor starts a run, and the tests replace the current settings record while it is being
 * played. Mouse input goes through two helpers, one that clicks and one that drags, both stepping
 * the host by the fixed time step. Results are read from the shot statistics and from the rotation
 * of the controller's pivot.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>The player's control settings in the play scene: which button fires, how far a drag turns, which way is up.</summary>
[Collection("Engine")]
public sealed class ControlSettingsTests : IDisposable
{
    private readonly PlaySceneStage stage = new();
    private HeadlessHost host => stage.Host;

    public ControlSettingsTests()
    {
        stage.StartRun(2);
        Step();
    }

    public void Dispose() => stage.Dispose();

    private static CamScript Controller => CamScript.Instance!;

    private void Step() => host.Step(Time.FixedDeltaTime);

    private void Click(int button, Vector2 at)
    {
        host.Input.MoveMouse(at);
        host.Input.SetButton(button, true);
        Step();
        host.Input.SetButton(button, false);
        Step();
        // Past the shot cooldown, so a second shot could fire.
        for (var i = 0; i < 35; i++) Step();
    }

    /// <summary>Drags from the middle by <paramref name="travel"/> pixels with a button held; returns the pivot's (pitch, yaw) change.</summary>
    private (float pitch, float yaw) Drag(int button, Vector2 travel)
    {
        var start = new Vector2(640, 360);
        var before = Controller.Transform.EulerAngles;
        host.Input.MoveMouse(start);
        host.Input.SetButton(button, true);
        // Seven positions from 0/6 to 6/6 of the travel, one per frame: the first is the starting
        // point itself, so the press is seen before the mouse moves.
        for (var i = 0; i <= 6; i++)
        {
            host.Input.MoveMouse(start + travel * (i / 6f));
            Step();
        }
        host.Input.SetButton(button, false);
        Step();
        Step();
        var after = Controller.Transform.EulerAngles;
        // Euler angles wrap at 360, so the plain difference can be off by a full turn. This maps
        // it into -180 to 180: from 350 to 12.5 degrees gives -337.5, then 202.5, then 22.5.
        static float Signed(float d) => (d + 540f) % 360f - 180f;
        return (Signed(after.X - before.X), Signed(after.Y - before.Y));
    }

    [Fact]
    public void With_left_button_fire_a_left_click_fires_and_a_right_click_does_not()
    {
        Settings.Current = Settings.Current with { FireWithLeftButton = true };
        // The wrong button goes first, so the counter must still be 0 before the left click raises
        // it to 1.
        Click(1, new Vector2(640, 360));
        Assert.Equal(0, StatisticsManager.ShotsFired);
        Click(0, new Vector2(640, 360));
        Assert.Equal(1, StatisticsManager.ShotsFired);
    }

    [Fact]
    public void With_left_button_fire_the_right_button_orbits_and_a_left_drag_neither_orbits_nor_fires()
    {
        Settings.Current = Settings.Current with { FireWithLeftButton = true };
        // The drag covers a quarter of the 720-pixel shorter side. The same travel gives no turn
        // with the left button and 22.5 degrees with the right.
        var (_, yaw) = Drag(0, new Vector2(180, 0));
        Assert.Equal(0f, yaw, 3);
        Assert.Equal(0, StatisticsManager.ShotsFired);
        (_, yaw) = Drag(1, new Vector2(180, 0));
        Assert.Equal(22.5f, yaw, 2);
        Assert.Equal(0, StatisticsManager.ShotsFired);
    }

    [Fact]
    public void With_left_button_fire_a_left_press_on_an_interface_button_is_the_interface_s_and_fires_nothing()
    {
        Settings.Current = Settings.Current with { FireWithLeftButton = true };
        var quit = EngineObject.FindObjectsOfType<Button>().First(b => b.GameObject.Name == "QuitButton");
        // The click lands on Quit, so the quit request proves that the interface received it, and
        // the unchanged shot count that the game did not.
        Click(0, quit.RectTransform.ScreenRect.Center);
        Assert.Equal(0, StatisticsManager.ShotsFired);
        Assert.True(host.Engine.QuitRequested);
    }

    /// <summary>
    /// The pitch scales with the sensitivity, 11.25 times 2 being 22.5; inverting only flips the
    /// sign, so 0.5 gives -5.625.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 11.25f)]
    [InlineData(2f, false, 22.5f)]
    [InlineData(0.5f, true, -5.625f)]
    public void A_drag_turns_by_the_orbit_sensitivity_and_inverting_the_vertical_orbit_reverses_the_pitch(float sensitivity, bool invert, float pitch)
    {
        Settings.Current = Settings.Current with { OrbitSensitivity = sensitivity, InvertOrbitY = invert };
        // An eighth of the shorter side (720 px) downwards: 11.25 degrees at sensitivity 1.
        var (turned, _) = Drag(1, new Vector2(0, -90));
        Assert.Equal(pitch, turned, 2);
        Assert.Equal(0, StatisticsManager.ShotsFired);
    }
}
