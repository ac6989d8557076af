/*
 * Pins down how AdsController starts the advertising service, fills one interstitial and two
 * rewarded slots, and passes on the callbacks of whoever asked for a video. Tests add the
 * controller through the stage and step the host, because loads and service events arrive on a
 * later frame. Show_RewardedVideo keeps the reward callback with the slot it shows and the end
 * callback in action_default, where a later reward or failure finds it. A shown advertisement puts
 * up a card, reachable as HouseAdOverlay.Current, and closing it makes the controller fill that
 * slot again.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.monetisation;

[Collection("Engine")]
public sealed class AdsControllerTests : IDisposable
{
    /// <summary>
    /// The controller's instance, the time scale and the current card are static, so each test gets
    /// a new stage and disposes of it afterwards.
    /// </summary>
    private readonly MonetisationStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The state is given as a number and cast, which lets the last row use a value for which no
    /// line at all is expected.
    /// </summary>
    [Theory]
    [InlineData(0, "Adapter: A not ready.")]
    [InlineData(1, "Adapter: A is initialized.")]
    [InlineData(2, null)]
    public void The_initialisation_callback_logs_each_adapter_by_its_state(int state, string? expected)
    {
        // The list is emptied and refilled before the controller is added, so the start-up
        // callback reports adapter A and no other.
        stage.Ads.Adapters.Clear();
        stage.Ads.Adapters.Add(new("A", new AdapterStatus((AdapterState)state, "")));
        stage.AddController();
        stage.Host.Step();

        var adapterLines = stage.Log.Infos.Where(l => l.StartsWith("Adapter: ", StringComparison.Ordinal)).ToList();
        if (expected is null) Assert.Empty(adapterLines);
        else Assert.Equal(new[] { expected }, adapterLines);
    }

    [Fact]
    public void Adapters_are_logged_in_the_order_the_service_reports_them()
    {
        stage.Ads.Adapters.Clear();
        // Zeta is put before Alpha so that sorting by name would give a different result.
        stage.Ads.Adapters.Add(new("Zeta", new AdapterStatus(AdapterState.Ready, "")));
        stage.Ads.Adapters.Add(new("Alpha", new AdapterStatus(AdapterState.NotReady, "")));
        stage.AddController();
        // Adding the controller only requests the start-up; the callback that logs arrives with
        // the next frame.
        Assert.DoesNotContain(stage.Log.Infos, l => l.StartsWith("Adapter: ", StringComparison.Ordinal));
        stage.Host.Step();

        Assert.Equal(new[] { "Adapter: Zeta is initialized.", "Adapter: Alpha not ready." },
            stage.Log.Infos.Where(l => l.StartsWith("Adapter: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_up_restores_normal_speed_and_loads_one_interstitial_and_two_rewarded_videos()
    {
        // A slowed clock is set first, so that the value of 1 below must have been restored by the
        // controller.
        Time.TimeScale = 0.25f;
        var ads = stage.AddController();

        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(ads, AdsController.instance);
        Assert.Same(ads, AdsController.Instance);
        Assert.Equal(3, stage.Ads.LoadRequests);
        Assert.NotSame(ads.rewardedVideo_1, ads.rewardedVideo_2);
        Assert.Equal("test/interstitial", ((HouseAd)ads.interstitial!).AdUnitId);
        Assert.Equal("test/rewarded", ((HouseAd)ads.rewardedVideo_1!).AdUnitId);
        Assert.Equal("test/rewarded", ((HouseAd)ads.rewardedVideo_2!).AdUnitId);
        // The three requests have gone out, but none is complete until a frame passes.
        Assert.False(ads.IsLoad_Interstitial());

        stage.Host.Step();
        Assert.True(ads.IsLoad_Interstitial());
        Assert.True(ads.IsLoad_RewardedVideo());
    }

    [Fact]
    public void A_second_controller_logs_the_duplicate_line_is_destroyed_at_once_and_loads_nothing()
    {
        var first = stage.AddController();
        var second = stage.AddController("Second");

        // No frame is stepped here: the second controller must be destroyed within the call that
        // adds it, and the first must stay the instance.
        Assert.Same(first, AdsController.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal(new[] { "Попытка повторного создания синглтона - AdsController  : Second (GameObject)" }, stage.Log.Errors);
        // The count is still the first controller's three requests, so the second made none.
        Assert.Equal(3, stage.Ads.LoadRequests);
        Assert.Null(second.interstitial);
    }

    [Fact]
    public void The_controller_survives_a_scene_load_and_the_new_scenes_copy_removes_itself()
    {
        // The scene's builder adds a controller on each load, as a scene containing one would. On
        // the second load the new copy meets the survivor, logs the duplicate line once and goes.
        SceneManager.Register("Scene", () => stage.AddController());
        stage.Host.LoadScene("Scene");
        var first = AdsController.instance!;

        stage.Host.LoadScene("Scene");
        stage.Host.Step();

        Assert.Same(first, AdsController.instance);
        Assert.False(first.GameObject.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<AdsController>());
        Assert.Single(stage.Log.Errors, e => e.StartsWith("Попытка повторного создания синглтона - AdsController  : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// None is a null slot, while Unloaded still holds an advertisement object. The distinction
    /// matters because Show_RewardedVideo ends at once for the former but not for the latter.
    /// </summary>
    public enum Slot { None, Unloaded, Loaded }

    /// <summary>Puts a slot in a state: no advertisement, one that failed to load, or a loaded one.</summary>
    private void SetSlots(AdsController ads, Slot one, Slot two)
    {
        // LoadSucceeds is one switch for the whole service, so failing loads are requested and
        // stepped through first, and only then is it turned back on for the others. Slots are
        // emptied last, when no load is outstanding.
        stage.Ads.LoadSucceeds = false;
        if (one == Slot.Unloaded) ads.LoadRewardedVideo_1();
        if (two == Slot.Unloaded) ads.LoadRewardedVideo_2();
        stage.Host.Step();
        stage.Ads.LoadSucceeds = true;
        if (one == Slot.Loaded) ads.LoadRewardedVideo_1();
        if (two == Slot.Loaded) ads.LoadRewardedVideo_2();
        stage.Host.Step();
        if (one == Slot.None) ads.rewardedVideo_1 = null;
        if (two == Slot.None) ads.rewardedVideo_2 = null;
    }

    /// <summary>
    /// Slot one is looked at first. If it is null the call ends at once, even with slot two loaded;
    /// if it is loaded it is shown; if it is unloaded, slot two decides in the same way. With both
    /// unloaded, nothing is shown and nothing is called.
    /// </summary>
    [Theory]
    [InlineData(Slot.None, Slot.Loaded, true, 0)]
    [InlineData(Slot.Loaded, Slot.Loaded, false, 1)]
    [InlineData(Slot.Loaded, Slot.None, false, 1)]
    [InlineData(Slot.Unloaded, Slot.None, true, 0)]
    [InlineData(Slot.Unloaded, Slot.Unloaded, false, 0)]
    [InlineData(Slot.Unloaded, Slot.Loaded, false, 2)]
    public void Show_RewardedVideo_picks_slot_one_then_slot_two_and_ends_at_once_only_without_an_advertisement(
        Slot one, Slot two, bool endsAtOnce, int shownSlot)
    {
        var ads = stage.AddController();
        stage.Host.Step();
        SetSlots(ads, one, two);
        // The total is read before the call so that only the show made by this call is counted.
        var shows = stage.Ads.Shows;
        var rewards = 0;
        var ends = 0;

        ads.Show_RewardedVideo(() => rewards++, () => ends++);

        Assert.Equal(endsAtOnce ? 1 : 0, ends);
        Assert.Equal(0, rewards);
        Assert.Equal(shows + (shownSlot > 0 ? 1 : 0), stage.Ads.Shows);
        // Only the slot that was shown holds a reward callback, and the end callback is kept only
        // while a video is up.
        Assert.Equal(shownSlot == 1, ads.action_rewarded_1 is not null);
        Assert.Equal(shownSlot == 2, ads.action_rewarded_2 is not null);
        Assert.Equal(shownSlot > 0, ads.action_default is not null);
    }

    [Fact]
    public void With_both_slots_made_but_neither_loaded_Show_RewardedVideo_runs_neither_callback()
    {
        // This must be set before the controller is added, since its start-up makes the load
        // requests.
        stage.Ads.LoadSucceeds = false;
        var ads = stage.AddController();
        stage.Host.Step(5);
        var called = 0;

        ads.Show_RewardedVideo(() => called++, () => called++);
        stage.Host.Step(5);

        Assert.False(ads.IsLoad_RewardedVideo());
        Assert.Equal(0, called);
        Assert.Equal(0, stage.Ads.Shows);
    }

    [Fact]
    public void A_reward_runs_the_reward_and_then_the_end_callback_and_a_second_reward_runs_only_the_reward()
    {
        var ads = stage.AddController();
        stage.Host.Step();
        var calls = new List<string>();
        ads.Show_RewardedVideo(() => calls.Add("reward"), () => calls.Add("end"));
        var slot = (HouseRewardedAd)ads.rewardedVideo_1!;

        // The event is raised directly, without waiting for the card. The first reward uses up and
        // clears the end callback, while the reward callback stays with the slot, which is why a
        // second reward adds just "reward".
        slot.RaiseUserEarnedReward();
        Assert.Equal(new[] { "reward", "end" }, calls);
        slot.RaiseUserEarnedReward();
        Assert.Equal(new[] { "reward", "end", "reward" }, calls);
        Assert.NotNull(ads.action_rewarded_1);
        Assert.Null(ads.action_default);
    }

    [Fact]
    public void A_rewarded_card_left_up_earns_its_reward_closes_by_itself_and_the_slot_loads_a_new_video()
    {
        var ads = stage.AddController();
        stage.Host.Step();
        var old = ads.rewardedVideo_1;
        var rewards = 0;
        var ends = 0;
        ads.Show_RewardedVideo(() => rewards++, () => ends++);
        Assert.NotNull(HouseAdOverlay.Current);
        Assert.True(HouseAdOverlay.Current!.Rewarded);

        // Both the reward and the automatic close must have happened, so the longer time counts,
        // rounded up to frames, plus three for the callbacks. With 5 and 3 seconds this would be
        // 303 frames.
        var frames = (int)MathF.Ceiling(MathF.Max(stage.Ads.AutoCloseSeconds, stage.Ads.RewardSeconds) * 60f) + 3;
        stage.Host.Step(frames);

        Assert.Null(HouseAdOverlay.Current);
        Assert.Equal(1, rewards);
        Assert.Equal(1, ends);
        // Closing puts a new object into the slot, which needs one more frame before it counts as
        // loaded.
        Assert.NotSame(old, ads.rewardedVideo_1);
        stage.Host.Step();
        Assert.True(ads.rewardedVideo_1!.IsLoaded());
    }

    [Fact]
    public void Closing_a_rewarded_video_early_runs_neither_callback_and_the_end_callback_waits_for_the_next_failure()
    {
        var ads = stage.AddController();
        stage.Host.Step();
        var rewards = 0;
        var ends = 0;
        ads.Show_RewardedVideo(() => rewards++, () => ends++);
        var first = (HouseRewardedAd)ads.rewardedVideo_1!;

        // The card is closed before the reward time has passed, so no reward is earned. The end
        // callback is not run by the close either and remains in action_default.
        HouseAdOverlay.Current!.CloseButton.Click();
        stage.Host.Step(2);
        Assert.Equal(0, rewards);
        Assert.Equal(0, ends);
        Assert.NotSame(first, ads.rewardedVideo_1);

        first.Show(); // an advertisement shows once: the service answers with a failure
        stage.Host.Step(2);
        Assert.Equal(0, rewards);
        // The old advertisement still reports to the controller after its slot was refilled, so
        // its failure runs the callback left over from the closed video.
        Assert.Equal(1, ends);
        Assert.Null(ads.action_default);
    }

    [Fact]
    public void A_failure_to_show_runs_the_end_callback_once_and_clears_it()
    {
        var ads = stage.AddController();
        stage.Host.Step();
        var ends = 0;
        // A null reward callback is accepted when the caller only wants to know about the end.
        ads.Show_RewardedVideo(null, () => ends++);
        var slot = (HouseRewardedAd)ads.rewardedVideo_1!;

        // The second failure finds action_default already cleared, so the count stays at one. A
        // failure, unlike a close, leaves the slot's object in place.
        slot.RaiseFailedToShow("no fill");
        slot.RaiseFailedToShow("no fill");

        Assert.Equal(1, ends);
        Assert.Null(ads.action_default);
        Assert.Same(slot, ads.rewardedVideo_1);
    }

    [Fact]
    public void Every_interstitial_close_makes_a_fresh_interstitial_with_a_new_load_request()
    {
        var ads = stage.AddController();
        stage.Host.Step();
        var seen = new List<IInterstitialAd> { ads.interstitial! };

        // Three rounds show that the replacement is itself replaced, and the new object is
        // compared with all earlier ones, not just the last.
        for (var i = 0; i < 3; i++)
        {
            var requests = stage.Ads.LoadRequests;
            ads.Show_Interstitial();
            HouseAdOverlay.Current!.CloseButton.Click();
            stage.Host.Step(2);

            Assert.DoesNotContain(ads.interstitial, seen);
            Assert.Equal(HouseAd.AdState.Destroyed, ((HouseAd)seen[^1]).State);
            Assert.Equal(requests + 1, stage.Ads.LoadRequests);
            Assert.True(ads.IsLoad_Interstitial());
            seen.Add(ads.interstitial!);
        }
    }

    [Fact]
    public void Show_Interstitial_sends_IT_finish_only_when_the_interstitial_is_loaded()
    {
        var ads = stage.AddController();
        // Right after start-up the interstitial is still loading, so this call must show no card
        // and send no event.
        ads.Show_Interstitial();
        Assert.Empty(stage.Events());
        Assert.Null(HouseAdOverlay.Current);

        stage.Host.Step();
        ads.Show_Interstitial();

        var e = Assert.Single(stage.Events());
        Assert.Equal(("attribution", "IT_finish"), (e.Service, e.Name));
        Assert.Empty(e.Params);
        Assert.NotNull(HouseAdOverlay.Current);
    }

    [Fact]
    public void An_interstitial_closes_by_itself_so_an_unattended_run_goes_on()
    {
        var ads = stage.AddController();
        stage.Host.Step();
        ads.Show_Interstitial();
        var card = HouseAdOverlay.Current!;

        // Stops five frames short of the automatic close, when the card must still be up; ten more
        // frames go five past it. With 5 seconds that means frames 295 and 305.
        stage.Host.Step((int)(stage.Ads.AutoCloseSeconds * 60f) - 5);
        Assert.Same(card, HouseAdOverlay.Current);
        stage.Host.Step(10);

        Assert.Null(HouseAdOverlay.Current);
        Assert.True(card.GameObject.IsDestroyed);
        // The replacement is requested and loaded within those same ten frames.
        Assert.True(ads.IsLoad_Interstitial());
    }
}
