/*
 * Checks the game's own overlays for layout, content and button effects at several screen sizes.
 * Each test creates its stage through Stage or Start, because the size differs per case; host and
 * log read that stage and can't be used earlier. Start also enters a level and runs one frame,
 * after which the canvas manager is available. Layout tests switch overlays on by hand and measure
 * their rectangles, while button tests end the level through CamScript and click with a simulated
 * mouse.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

[Collection("Engine")]
public sealed class PlayOverlaysTests : IDisposable
{
    /// <summary>
    /// RealOverlays makes the rig call PlayOverlays.Build instead of adding bare objects. Six
    /// levels cover the highest index used here, 4.
    /// </summary>
    private readonly PlayRig rig = new(levelCount: 6) { RealOverlays = true };
    /// <summary>
    /// Null until Stage runs, which is why Dispose uses a conditional call.
    /// </summary>
    private PlaySceneStage? stage;
    private HeadlessHost host => stage!.Host;
    private LogCapture log => stage!.Log;

    public void Dispose() => stage?.Dispose();

    /// <summary>A stage of the given screen size (each test makes one).</summary>
    private void Stage(int width = 1280, int height = 720)
    {
        // The mesh pool is static and FillMeshPool clears it first, so each stage begins with a
        // fresh set before a level is entered.
        stage = new PlaySceneStage(rig, width, height);
        PlayRig.FillMeshPool();
    }

    private CanvasManager Start(int width = 1280, int height = 720, int level = 0, int cycle = 0)
    {
        Stage(width, height);
        stage!.EnterLevel(level, cycle);
        host.Step();
        return CanvasManager.Instance!;
    }

    /// <summary>
    /// The order matters: the first test compares the names with a list in this same order.
    /// </summary>
    private static IEnumerable<GameObject> Overlays(CanvasManager m)
        => new[] { m.StartLevelScreen, m.WinScreen, m.FailScreen, m.GoodShotScreen, m.BadShotScreen }.Select(o => o!);

    /// <summary>The win card waits a moment after the win before it comes in.</summary>
    private void WaitForWinCard(CanvasManager m)
        => Assert.True(host.StepUntil(() => m.WinScreen!.GetComponent<OverlayIntro>()!.CardIn, 300), "the win card never came in");

    /// <summary>
    /// Press and release fall in separate frames, so the interface sees the button go down and come
    /// up. The centre comes from the screen rectangle and therefore suits any screen size.
    /// </summary>
    private void Click(Button button)
    {
        host.Input.MoveMouse(button.RectTransform.ScreenRect.Center);
        host.Input.SetButton(0, true);
        host.Step();
        host.Input.SetButton(0, false);
        host.Step();
    }

    [Fact]
    public void The_five_overlays_are_hidden_at_start_and_the_quit_button_is_shown()
    {
        Stage();
        // A scene with nothing but the overlays. Entering a level would already have opened the
        // start banner.
        SceneManager.Register("Overlays only", () => PlayOverlays.Build());
        host.LoadScene("Overlays only");
        var m = CanvasManager.Instance!;
        Assert.All(Overlays(m), o => Assert.False(o.ActiveSelf));
        Assert.Equal(new[] { "StartLevelScreen", "WinScreen", "FailScreen", "GoodShotScreen", "BadShotScreen" }, Overlays(m).Select(o => o.Name));
        Assert.All(Overlays(m), o => Assert.NotNull(o.GetComponent<Canvas>()));
        // Single passes only if the buttons inside the hidden win and fail screens are not found,
        // so this also shows that no other button is active.
        Assert.True(EngineObject.FindObjectsOfType<Button>().Single().GameObject.Name == "QuitButton");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Every_element_lies_on_screen_and_every_text_fits_its_box_and_stays_legible(int width, int height)
    {
        var m = Start(width, height);
        // Searches skip inactive objects, so every overlay has to be on before its elements can be
        // measured.
        foreach (var overlay in Overlays(m)) overlay.SetActive(true);
        host.Step();
        var scale = OverlayScaler.ScaleFor(width, height);

        foreach (var rect in EngineObject.FindObjectsOfType<RectTransform>())
        {
            var r = rect.ScreenRect;
            // Half a pixel of slack on each edge absorbs rounding from the scaling.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{rect.GameObject.Name} at {r} leaves the {width}×{height} screen");
        }
        foreach (var text in EngineObject.FindObjectsOfType<Text>())
        {
            // Box and font size are both unscaled here, so they compare directly: 10 characters at
            // size 40 need 248 units of width. Only the legibility check multiplies by the scale
            // to get real pixels.
            var box = text.RectTransform.Size;
            // A generous estimate of a proportional font's line: 0.62 em per character.
            Assert.True(text.Value.Length * 0.62f * text.FontSize <= box.X, $"'{text.Value}' is too wide for its box");
            Assert.True(text.FontSize <= box.Y, $"'{text.Value}' is too tall for its box");
            Assert.True(text.FontSize * scale >= 14f, $"'{text.Value}' is {text.FontSize * scale:F1} px high at {width}×{height}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    public void The_buttons_of_one_screen_do_not_overlap_its_texts(int width, int height)
    {
        var m = Start(width, height);
        foreach (var overlay in new[] { m.WinScreen!, m.FailScreen! })
        {
            overlay.SetActive(true);
            var buttons = overlay.GetComponentsInChildren<Button>().Select(b => b.RectTransform.ScreenRect).ToList();
            // A button's own label lies inside the button and would always count as covered, so
            // texts with a button above them are left out.
            var texts = overlay.GetComponentsInChildren<Text>().Where(t => t.GetComponentInParent<Button>() is null)
                .Select(t => (t.Value, Rect: t.RectTransform.ScreenRect));
            foreach (var (value, r) in texts)
                Assert.All(buttons, b => Assert.False(Overlaps(b, r), $"'{value}' lies under a button"));
            overlay.SetActive(false);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    public void The_shot_banners_and_the_start_banner_can_show_together_without_covering_each_other(int width, int height)
    {
        var m = Start(width, height);
        // Switches the overlay on, leaves it on, and measures its first child, which has to remain
        // the panel for this test to mean anything.
        Rect PanelOf(GameObject overlay)
        {
            overlay.SetActive(true);
            return overlay.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        }
        var start = PanelOf(m.StartLevelScreen!);
        // The start banner is compared with each shot banner, but the two shot banners are not
        // compared with each other.
        Assert.False(Overlaps(start, PanelOf(m.GoodShotScreen!)));
        Assert.False(Overlaps(start, PanelOf(m.BadShotScreen!)));
    }

    /// <summary>
    /// Strict comparisons let rectangles touch: one that ends at x = 10 does not overlap one that
    /// begins there.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(0, "1")]
    [InlineData(4, "5")]
    public void The_start_banner_shows_the_levels_position_in_the_catalogue(int level, string shown)
    {
        // The cycle is not zero, so the test fails if it leaks into the number; level 4 must show
        // 5 whatever the cycle.
        var m = Start(level: level, cycle: 3);
        Assert.True(m.StartLevelScreen!.ActiveSelf);
        Assert.Equal(shown, m.StartLevelScreen.GetComponentInChildren<UI_LevelCounter>()!.UIText!.Value);
    }

    [Theory]
    [InlineData(9, -1, "9", "--")]
    [InlineData(0, 12, "0", "12")]
    [InlineData(-3, 0, "0", "--")]
    [InlineData(15, 7, "15", "7")]
    public void The_win_screen_shows_this_attempts_shots_and_the_best_read_at_entry(int shots, int best, string shotsText, string bestText)
    {
        var m = Start();
        // Set after Start, so that entering the level can't overwrite them, and before the win, so
        // that the card shows them. Negative shots appear as 0, and a best of 0 or below as two
        // dashes.
        StatisticsManager.ShotsFired = shots;
        StatisticsManager.BestShotsForLevel = best;

        CamScript.initLevelComplition();
        WaitForWinCard(m);

        var stats = m.WinScreen!.GetComponentInChildren<UI_EndLevelStatistics>()!;
        Assert.Equal((shotsText, bestText), (stats.ShotsText!.Value, stats.BestText!.Value));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    public void The_next_button_leaves_the_level(int width, int height)
    {
        var m = Start(width, height);
        CamScript.initLevelComplition();
        WaitForWinCard(m);
        Click(m.WinScreen!.GetComponentInChildren<Button>()!);
        // The first line proves that the click reached the button, the second that the level after
        // level 0 was loaded.
        Assert.Contains("Pressed NEXT", log.Infos);
        Assert.Contains("Loading level #1", log.Infos);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    public void The_retry_button_reloads_the_failed_level(int width, int height)
    {
        var m = Start(width, height, level: 2);
        CamScript.initLevelFail();
        // Entering the level may have logged the same line, so only the increase counts. The fail
        // screen takes the click at once, without the wait the win card needs.
        var before = log.Infos.Count(l => l == "Loading level #2");
        Click(m.FailScreen!.GetComponentInChildren<Button>()!);
        Assert.Equal(before + 1, log.Infos.Count(l => l == "Loading level #2"));
        Assert.False(CamScript.isFail);
    }

    [Fact]
    public void The_quit_button_ends_the_run()
    {
        Start();
        Click(EngineObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "QuitButton"));
        Assert.True(host.Engine.QuitRequested);
    }
}
