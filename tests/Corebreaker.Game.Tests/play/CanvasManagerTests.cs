/*
 * Checks how long overlays stay visible after being shown through the static canvas list, and
 * which developer key shows which overlay. The constructor clears the static state, builds a
 * manager with five hidden overlays and steps one frame so that the manager has started. Tests
 * then show an overlay, directly or by key, and step the host until it is hidden. That first frame
 * has to come before a showing, because a starting manager empties the list.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

[Collection("Engine")]
public sealed class CanvasManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CanvasManager manager;

    public CanvasManagerTests()
    {
        GameStatics.ResetAll();
        manager = new GameObject("Overlays").AddComponent<CanvasManager>(m =>
        {
            m.WinScreen = Overlay("Win");
            m.FailScreen = Overlay("Fail");
            m.StartLevelScreen = Overlay("Start");
            m.GoodShotScreen = Overlay("Good");
            m.BadShotScreen = Overlay("Bad");
        });
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    private static GameObject Overlay(string name)
    {
        var o = new GameObject(name);
        // Overlays start hidden, so an active one can only have been switched on by a showing.
        o.SetActive(false);
        return o;
    }

    /// <summary>Frames until the overlay is hidden again (0 when it never was within the limit).</summary>
    private int FramesShown(GameObject overlay, int limit = 2000)
    {
        for (var frame = 1; frame <= limit; frame++)
        {
            host.Step();
            if (!overlay.ActiveSelf) return frame;
        }
        return 0;
    }

    [Theory]
    [InlineData(2f, 120)]
    [InlineData(4f, 240)]
    [InlineData(0.5f, 30)]
    [InlineData(1f / 60f, 1)]
    public void A_timed_overlay_hides_in_the_first_frame_whose_time_reaches_its_lifespan(float seconds, int frames)
    {
        CanvasManager.ShowCanvas(manager.StartLevelScreen, seconds);
        Assert.True(manager.StartLevelScreen!.ActiveSelf);
        Assert.Equal(frames, FramesShown(manager.StartLevelScreen));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_lifespan_of_zero_or_below_keeps_the_overlay_up_for_good(float seconds)
    {
        CanvasManager.ShowCanvas(manager.WinScreen, seconds);
        // A result of 0 means the overlay was still up after 600 frames, which is ten seconds.
        Assert.Equal(0, FramesShown(manager.WinScreen!, 600));
        Assert.True(manager.WinScreen!.ActiveSelf);
    }

    [Fact]
    public void Showing_an_empty_overlay_does_nothing_and_returns_nothing()
    {
        Assert.Null(CanvasManager.ShowCanvas(null, 2f));
        Assert.Empty(CanvasManager.Canvases);
    }

    [Fact]
    public void Each_showing_adds_a_record_and_the_first_timer_to_run_out_hides_the_overlay()
    {
        // The records count down independently although they share an overlay. After 30 frames the
        // first has half a second left, so it hides the overlay 30 frames later, when the second
        // still has about 1.5 seconds to run.
        var first = CanvasManager.ShowCanvas(manager.FailScreen, 1f);
        host.Step(30);
        var second = CanvasManager.ShowCanvas(manager.FailScreen, 2f);

        Assert.Equal(new[] { first, second }, CanvasManager.Canvases);
        Assert.Equal(30, FramesShown(manager.FailScreen!));
        Assert.True(second!.LifespanSeconds > 0f);
    }

    [Fact]
    public void The_win_screen_shown_for_good_then_by_key_one_hides_after_four_seconds()
    {
        // The endless record does not protect the overlay: the key adds a second record of four
        // seconds, and its end hides the screen after 240 frames.
        CanvasManager.ShowCanvas(manager.WinScreen, -1f);
        host.Input.PressKey(Key.Alpha1);
        host.Step();
        Assert.Equal(2, CanvasManager.Canvases.Count);
        Assert.Equal(240, FramesShown(manager.WinScreen!));
    }

    [Theory]
    [InlineData(Key.Alpha1, "Win", 4f)]
    [InlineData(Key.Alpha2, "Fail", 2f)]
    [InlineData(Key.Alpha3, "Start", 2f)]
    [InlineData(Key.Alpha4, "Good", 2f)]
    [InlineData(Key.Alpha5, "Bad", 2f)]
    public void Each_developer_key_shows_its_overlay_for_its_time(Key key, string overlay, float seconds)
    {
        host.Input.PressKey(key);
        host.Step();

        var record = Assert.Single(CanvasManager.Canvases);
        Assert.Equal(overlay, record.GO!.Name);
        Assert.True(record.GO.ActiveSelf);
        // The full time is still there after the key's own frame, so the countdown starts one
        // frame later and the frame count below is exactly seconds times 60.
        Assert.Equal(seconds, record.LifespanSeconds);
        Assert.Equal((int)Math.Round(seconds * 60), FramesShown(record.GO));
    }

    [Fact]
    public void A_new_scene_starts_with_an_empty_list_of_showings()
    {
        CanvasManager.ShowCanvas(manager.WinScreen, -1f);
        // No showing is removed by hand here; the second manager's start is what empties the
        // shared list.
        new GameObject("Next scene's overlays").AddComponent<CanvasManager>();
        host.Step();
        Assert.Empty(CanvasManager.Canvases);
    }
}
