/*
 * Plays through level changes, failures and retries on the play scene and checks when a house
 * interstitial appears, how its card handles the pointer and which events are written. StartRun
 * brings up a level on the shared stage, the tests then call CamScript or press input, and
 * Host.Step lets the frame work happen. Results are read from HouseAdOverlay.Current and from the
 * event file, which stays the same across scene loads, so event counts add up over a whole test.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.monetisation;

/// <summary>Interstitials and progress events on the real play scene in the headless host.</summary>
[Collection("Engine")]
public sealed class PlaySceneAdsTests : IDisposable
{
    private readonly MonetisationStage stage = new();

    public void Dispose() => stage.Dispose();

    private void StartRun(int level, int cycle = 0) => stage.Play.StartRun(level, settleFrames: 2, cycle: cycle);

    /// <summary>
    /// Parses the event file again on each read, so it reflects lines written up to that moment.
    /// </summary>
    private int ItFinish => stage.Events().Count(e => e.Name == "IT_finish");

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Leaving_a_level_shows_the_interstitial_only_after_odd_level_indices(int level, bool shown)
    {
        StartRun(level);
        // An interstitial must be ready first, or the even levels would show nothing for the wrong
        // reason.
        Assert.True(AdsController.Instance!.IsLoad_Interstitial());

        CamScript.Instance!.NextButtonPress();
        stage.Host.Step();

        Assert.Equal(shown ? 1 : 0, ItFinish);
        Assert.Equal(shown, HouseAdOverlay.Current is not null);
    }

    [Fact]
    public void The_interstitial_card_stays_over_the_next_level_until_it_closes_by_itself_and_a_new_one_loads()
    {
        // Index 1 is odd, so leaving this level brings up the card.
        StartRun(1);
        var controller = AdsController.Instance!;
        var first = controller.interstitial;
        CamScript.Instance!.NextButtonPress();
        stage.Host.Step();
        var card = HouseAdOverlay.Current!;

        Assert.True(stage.Host.StepUntil(() => CamScript.SceneInited, 10));
        // Controller and card are the same objects after the next level has loaded, so the scene
        // change must not destroy either of them.
        Assert.Same(controller, AdsController.Instance);
        Assert.Same(card, HouseAdOverlay.Current);
        Assert.Equal(2, LevelDirector.currentLevelId);

        // The limit turns the closing time into frames at 60 per second and adds ten to spare.
        Assert.True(stage.Host.StepUntil(() => HouseAdOverlay.Current is null, (int)(stage.Ads.AutoCloseSeconds * 60f) + 10));
        stage.Host.Step(2);
        Assert.NotSame(first, controller.interstitial);
        Assert.True(controller.IsLoad_Interstitial());
    }

    [Fact]
    public void Keep_playing_on_the_card_closes_it_before_it_would_close_by_itself_and_a_new_interstitial_loads()
    {
        StartRun(1);
        var controller = AdsController.Instance!;
        var first = controller.interstitial;
        CamScript.Instance!.NextButtonPress();
        stage.Host.Step(2);
        var card = HouseAdOverlay.Current!;
        var keepPlaying = card.ActionButton;
        Assert.Equal("Keep playing", keepPlaying.GetComponentInChildren<Text>()!.Value);

        Click(keepPlaying.RectTransform.ScreenRect.Center);

        Assert.Null(HouseAdOverlay.Current);
        // Accepts a card object that was destroyed as well as one that was only deactivated.
        Assert.False(card.GameObject.Exists() && card.GameObject.ActiveInHierarchy);
        stage.Host.Step(2);
        Assert.NotSame(first, controller.interstitial);
        Assert.True(controller.IsLoad_Interstitial());
        Assert.Equal(2, LevelDirector.currentLevelId);
    }

    [Fact]
    public void The_card_takes_the_pointer_so_the_quit_button_below_it_cannot_be_clicked_but_its_close_button_can()
    {
        StartRun(1);
        CamScript.Instance!.NextButtonPress();
        stage.Host.Step(2);
        var card = HouseAdOverlay.Current!;
        // Single throws if there is not exactly one button under an ApplicationManager, so a
        // second one in the scene would break this lookup.
        var quit = EngineObject.FindObjectsOfType<Button>().Single(b => b.GetComponentInParent<ApplicationManager>() is not null);
        var quitPoint = quit.RectTransform.ScreenRect.Center;

        // The hit must count as being over the UI yet not be the quit button, which means the card
        // takes it.
        Assert.NotSame(quit, stage.Host.Engine.Ui.HitTest(quitPoint, out var overUi));
        Assert.True(overUi);
        Click(quitPoint);
        Assert.False(stage.Host.Engine.QuitRequested);
        Assert.Same(card, HouseAdOverlay.Current);

        Click(card.CloseButton.RectTransform.ScreenRect.Center);
        Assert.Null(HouseAdOverlay.Current);
        stage.Host.Step();
        // With the card gone the same point reaches the quit button, so the earlier miss was due
        // to the card and not to a wrong position.
        Assert.Same(quit, stage.Host.Engine.Ui.HitTest(quitPoint, out _));
    }

    [Fact]
    public void Right_clicks_on_the_interstitial_card_fire_nothing_into_the_level_loading_behind_it()
    {
        StartRun(1);
        CamScript.Instance!.NextButtonPress();
        stage.Host.Step();
        var card = HouseAdOverlay.Current!;
        // The next level has to be running before the right clicks, otherwise no shot could be
        // fired and the test would prove nothing.
        Assert.True(stage.Host.StepUntil(() => CamScript.SceneInited, 10));
        stage.Host.Step(40);

        stage.Host.Input.MoveMouse(card.ActionButton.RectTransform.ScreenRect.Center + new System.Numerics.Vector2(0f, 120f));
        for (var i = 0; i < 2; i++)
        {
            stage.Host.Input.SetButton(1, true);
            stage.Host.Step(3);
            stage.Host.Input.SetButton(1, false);
            stage.Host.Step(40);
        }
        stage.Host.Input.Click(1);
        Assert.True(stage.Host.StepUntil(() => HouseAdOverlay.Current is null, (int)(stage.Ads.AutoCloseSeconds * 60f) + 10));
        stage.Host.Step(2);

        Assert.Equal(0, StatisticsManager.ShotsFired);
        Assert.Equal(200, CamScript.AmmoLeft!.Sum());
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the button down before it sees it
    /// up.
    /// </summary>
    private void Click(System.Numerics.Vector2 point)
    {
        stage.Host.Input.MoveMouse(point);
        stage.Host.Input.SetButton(0, true);
        stage.Host.Step();
        stage.Host.Input.SetButton(0, false);
        stage.Host.Step();
    }

    [Fact]
    public void A_retry_after_a_failure_shows_the_interstitial_and_a_retry_without_one_does_not()
    {
        StartRun(0);
        // A reload with no failure before it must leave the count at zero. The second reload
        // differs only in the initLevelFail call ahead of it.
        CamScript.initLevelReLoad();
        stage.Host.Step();
        Assert.Equal(0, ItFinish);
        Assert.True(stage.Host.StepUntil(() => CamScript.SceneInited, 10));
        stage.Host.Step(2);

        CamScript.initLevelFail();
        CamScript.initLevelReLoad();
        stage.Host.Step();

        Assert.Equal(1, ItFinish);
        Assert.NotNull(HouseAdOverlay.Current);
    }

    [Fact]
    public void Completion_and_failure_in_the_play_scene_write_their_progress_events()
    {
        StartRun(4, cycle: 1);
        CamScript.initLevelFail();
        // This key completes the level in the play scene, which gives the win event after the lose
        // event.
        stage.Host.Input.PressKey(Key.Alpha5);
        stage.Host.Step();

        var progress = stage.Events().Where(e => e.Name == "Progress").Select(e => (e.Params["Level"], e.Params["Status"])).ToList();
        // Level reads as cycle, then level index: cycle 1 and index 4 give "1-4".
        Assert.Equal(new[] { ("1-4", "lose"), ("1-4", "win") }, progress);
    }

    [Fact]
    public void The_play_scene_starts_the_analytics_services_once_per_load()
    {
        StartRun(0);
        stage.Host.Step(10);
        Assert.True(Sdks.Social.IsInitialized);
        var attribution = (LocalAttributionSdk)Sdks.Attribution;
        // Still one start after ten more frames, and two after the next load, so the start is tied
        // to the scene load and not to frames.
        Assert.Equal(1, attribution.StartCount);

        CamScript.Instance!.NextButtonPress();
        stage.Host.Step(15);

        Assert.Equal(2, attribution.StartCount);
        Assert.Equal(2, stage.Events().Count(e => e.Name == "activate_app"));
    }
}
