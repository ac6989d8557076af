/*
 * Checks the timing and output of the local services that the game uses for advertising,
 * attribution and event logging. Their results are posted to SdkCallbacks, which delivers them on
 * a later frame, so a test acts, steps the host and only then looks at the outcome. The
 * advertisements are created directly from the stage's service, without the controller, to see
 * their own events and cards. Attribution events go to a file, which is read back as text.
 */
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.monetisation;

/// <summary>The local stand-ins of the outside services: when their callbacks arrive and what they write.</summary>
[Collection("Engine")]
public sealed class HouseAdsSdkTests : IDisposable
{
    private readonly MonetisationStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Callbacks_arrive_in_posting_order_on_a_later_frame_and_a_callback_posted_by_one_waits_for_the_next()
    {
        var calls = new List<string>();
        // The first callback posts another while the queue is being delivered. That one must not
        // join the current round, so "c" appears only after the second step; otherwise callbacks
        // that keep posting could hold up a frame.
        SdkCallbacks.Post(() => { calls.Add("a"); SdkCallbacks.Post(() => calls.Add("c")); });
        SdkCallbacks.Post(() => calls.Add("b"));
        Assert.Empty(calls);

        stage.Host.Step();
        Assert.Equal(new[] { "a", "b" }, calls);
        stage.Host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, calls);
        Assert.Equal(0, SdkCallbacks.Pending);
    }

    [Fact]
    public void Callbacks_still_arrive_after_a_scene_load()
    {
        SceneManager.Register("Empty", () => { });
        var called = 0;
        // Posted before the scene is replaced and delivered after it, so waiting callbacks must
        // not be lost with the old scene.
        SdkCallbacks.Post(() => called++);

        stage.Host.LoadScene("Empty");
        stage.Host.Step();

        Assert.Equal(1, called);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_load_completes_on_the_next_frame_and_a_failed_one_never_loads(bool succeeds, bool loaded)
    {
        stage.Ads.LoadSucceeds = succeeds;
        var ad = stage.Ads.CreateInterstitialAd("unit");
        ad.LoadAd(AdRequest.CreateDefault());
        // Even a load that will succeed is not complete within the call that requests it.
        Assert.False(ad.IsLoaded());

        // Thirty frames are far more than a load needs, so a false result means that it failed and
        // is not just late.
        stage.Host.Step(30);

        Assert.Equal(loaded, ad.IsLoaded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loaded_advertisement_announces_the_font_sizes_its_card_draws_before_it_opens(bool rewarded)
    {
        var ad = rewarded ? (HouseAd)stage.Ads.CreateRewardedAd("unit") : (HouseAd)stage.Ads.CreateInterstitialAd("unit");
        var expected = stage.Host.Engine.Presentation.FontsExpected;
        // Sizes announced by earlier work are removed, so that what is left after the step belongs
        // to this advertisement.
        expected.Clear();
        ad.LoadAd(AdRequest.CreateDefault());
        stage.Host.Step();
        // A copy is taken before the card opens, because drawing it could add sizes to the live
        // collection.
        var announced = expected.ToHashSet();

        if (ad is HouseRewardedAd video) video.Show(); else ((HouseInterstitialAd)ad).Show();
        // Sizes are compared as drawn: the font size times the canvas scale, rounded, so 24 at a
        // scale of 1.25 counts as 30. Inactive texts are included because a card may reveal them
        // later.
        var drawn = HouseAdOverlay.Current!.GetComponentsInChildren<Text>(includeInactive: true)
            .Select(t => ((int)MathF.Round(t.FontSize * t.RectTransform.Canvas!.ScaleFactor), t.Bold))
            .ToHashSet();

        Assert.NotEmpty(drawn);
        // Equality works both ways: a size that was not announced fails, and so does one announced
        // but not drawn. Sorting only makes the two sets comparable as sequences.
        Assert.Equal(drawn.OrderBy(f => f).ToArray(), announced.OrderBy(f => f).ToArray());
    }

    [Fact]
    public void A_destroyed_interstitial_raises_no_closed_event()
    {
        var ad = stage.Ads.CreateInterstitialAd("unit");
        var closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.LoadAd(AdRequest.CreateDefault());
        stage.Host.Step();
        ad.Show();
        // The advertisement is destroyed while its card is still up, so the button can be clicked
        // afterwards and the click must raise nothing.
        ad.Destroy();

        HouseAdOverlay.Current!.CloseButton.Click();
        stage.Host.Step(3);

        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_rewarded_video_shown_while_not_loaded_reports_a_failure_to_show()
    {
        var ad = stage.Ads.CreateRewardedAd("unit");
        string? why = null;
        ad.OnAdFailedToShow += (_, e) => why = e.Message;

        // LoadAd was not called. The failure does not come back from Show itself but through the
        // event, one frame later.
        ad.Show();
        stage.Host.Step();

        Assert.Equal("The ad is not loaded.", why);
        Assert.Null(HouseAdOverlay.Current);
    }

    [Fact]
    public void The_attribution_stand_in_keeps_its_developer_key_out_of_the_event_file()
    {
        const string key = "Abcdefghij0123456789XY";
        var attribution = new LocalAttributionSdk();
        attribution.InitSdk(key, "");
        attribution.StartSdk();
        attribution.SendEvent("Progress", new Dictionary<string, string> { ["Level"] = "0-0", ["Status"] = "win" });

        // Shows that the key was taken in, so its absence below is not due to the service having
        // none.
        Assert.True(attribution.Configured);
        var text = File.ReadAllText(stage.EventFile);
        Assert.DoesNotContain(key, text);
        // Finding the level proves that the event did reach the file, which gives the check for
        // the missing key its meaning.
        Assert.Contains("\"Level\":\"0-0\"", text);
        Assert.DoesNotContain(stage.Log.Lines, l => l.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_file_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        // An ordinary file is created where the log path needs a directory, so writing below it
        // fails. The random name avoids a clash with other runs.
        var blocker = Path.Combine(Path.GetTempPath(), "cb-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "");
        try
        {
            LocalEventLog.FilePath = Path.Combine(blocker, "events.jsonl");
            LocalEventLog.Write("attribution", "One");
            LocalEventLog.Write("attribution", "Two");

            // Both writes fail without throwing, and only the first of them logs an error.
            Assert.Single(stage.Log.Errors);
        }
        finally { File.Delete(blocker); }
    }
}
