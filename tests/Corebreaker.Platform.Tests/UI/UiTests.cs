/*
 * Tests the layout of RectTransform and the routing of mouse clicks to buttons, on a headless host
 * with an 800 by 600 screen. Each test builds a canvas with children under it. Layout tests
 * compare the resulting rectangles with numbers worked out by hand, while click tests set the
 * mouse state and call host.Step so that a frame handles it. A separate class checks the screen
 * size before any frame has run.
 */
using System.Numerics;

namespace Corebreaker.Platform.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which keeps tests that
/// use the engine's shared static state apart.
/// </summary>
[Collection("Engine")]
public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost host = new(800, 600);
    public void Dispose() => host.Dispose();

    private GameObject CanvasObject()
    {
        var o = new GameObject("canvas");
        o.AddComponent<Canvas>();
        o.AddComponent<RectTransform>();
        return o;
    }

    [Fact]
    public void A_rectangle_anchored_to_the_top_right_sits_in_the_corner()
    {
        var canvas = CanvasObject();
        var rt = new GameObject("r", canvas.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 1);
            r.SizeDelta = new Vector2(64, 96);
            r.AnchoredPosition = new Vector2(0, -10);
        });
        // Y grows upwards from the bottom left. The pivot is the top right corner, so x = 800 - 64
        // = 736 and y = 600 - 10 - 96 = 494.
        Assert.Equal(new Rect(736, 494, 64, 96), rt.ScreenRect);
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_a_size_set_keeps_them()
    {
        var canvas = CanvasObject();
        var rt = new GameObject("r", canvas.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0);
            r.SizeDelta = new Vector2(0, 50);
        });
        // On a stretched axis SizeDelta is added to the span between the anchors: 800 + 0 = 800.
        Assert.Equal(800f, rt.Size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        // The anchors still span 800, so a width of 300 is stored as 300 - 800 = -500.
        Assert.Equal(-500f, rt.SizeDelta.X);
        Assert.Equal(300f, rt.Size.X);
        Assert.Equal(new Vector2(1, 0), rt.AnchorMax);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_rectangle()
    {
        var canvas = CanvasObject();
        var panel = new GameObject("p", canvas.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero; r.SizeDelta = new Vector2(200, 100); r.AnchoredPosition = new Vector2(10, 20);
        });
        var child = new GameObject("c", panel.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f); r.SizeDelta = new Vector2(20, 10);
        });
        // The panel's centre is at (10 + 100, 20 + 50) = (110, 70). The child's pivot is left at
        // its centre, so its corner lies half its size lower, at (100, 65).
        Assert.Equal(new Rect(100, 65, 20, 10), child.ScreenRect);
    }

    [Fact]
    public void A_left_click_over_a_button_runs_its_actions_once()
    {
        var canvas = CanvasObject();
        var o = new GameObject("b", canvas.Transform);
        // Anchors and pivot stay at their centred defaults, so the button covers x 350 to 450 and
        // y 280 to 320, around the mouse at (400, 300).
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 40));
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Input.MoveMouse(new Vector2(400, 300));
        // Press and release each need a Step of their own; set together before one Step, the press
        // would never be seen by a frame.
        host.Input.SetButton(0, true);
        host.Step();
        // The press alone runs nothing; the click comes with the release.
        Assert.Equal(0, clicks);
        host.Input.SetButton(0, false);
        host.Step();
        Assert.Equal(1, clicks);
        // Further frames with the button up must not repeat the click.
        host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(10f, 10f, false, true)]   // outside
    [InlineData(400f, 300f, true, false)] // not interactable
    public void Clicks_outside_or_on_a_disabled_button_do_nothing(float x, float y, bool disabled, bool unused)
    {
        _ = unused;
        var canvas = CanvasObject();
        var o = new GameObject("b", canvas.Transform);
        o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 40));
        var button = o.AddComponent<Button>(b => b.Interactable = !disabled);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Input.MoveMouse(new Vector2(x, y));
        host.Input.SetButton(0, true); host.Step();
        host.Input.SetButton(0, false); host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_over_another_takes_the_click()
    {
        var canvas = CanvasObject();
        int lower = 0, upper = 0;
        // Both buttons cover the same area under the same parent, so only their order differs: the
        // one created later lies on top and takes the click alone.
        foreach (var (name, act) in new (string, Action)[] { ("low", () => lower++), ("up", () => upper++) })
        {
            var o = new GameObject(name, canvas.Transform);
            o.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(100, 40));
            o.AddComponent<Button>().OnClick.AddListener(act);
        }
        host.Input.MoveMouse(new Vector2(400, 300));
        host.Input.SetButton(0, true); host.Step();
        host.Input.SetButton(0, false); host.Step();
        Assert.Equal((0, 1), (lower, upper));
    }
}

[Collection("Engine")]
public sealed class ScreenSizeTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(480, 320)]
    public void The_screen_size_is_known_before_the_first_frame(int w, int h)
    {
        using var host = new HeadlessHost(w, h);
        // Read without any host.Step, so creating the host must already have set the size.
        Assert.Equal((w, h), (Platform.Input.ScreenWidth, Platform.Input.ScreenHeight));
    }
}
