/*
 * Checks what is reported to the attribution and social services, and when. Level outcomes and
 * direct posts go through static methods, while the Analitic component starts both services after
 * a short delay. Events are read back from the stage's event list, or from RecordingAttribution
 * when the exact calls matter. That replacement has to be assigned to Sdks.Attribution before the
 * component is added or an event is posted. The two services differ: attribution accepts events
 * before it is started, whereas social events are refused until that service is initialised.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.monetisation;

[Collection("Engine")]
public sealed class AnalyticsTests : IDisposable
{
    private readonly MonetisationStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>An attribution service that remembers what it was given.</summary>
    private sealed class RecordingAttribution : IAttributionSdk
    {
        /// <summary>
        /// Calls are only stored, in order, and nothing is written to the event file. Tests that
        /// use this class therefore find just social events in stage.Events.
        /// </summary>
        public readonly List<(string Key, string AppId)> Inits = new();
        public int Starts;
        public readonly List<(string Name, IReadOnlyDictionary<string, string>? Values)> Events = new();
        public void InitSdk(string devKey, string appId) => Inits.Add((devKey, appId));
        public void StartSdk() => Starts++;
        public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues) => Events.Add((eventName, eventValues));
    }

    /// <summary>
    /// The level value joins the raw cycle and level numbers with a hyphen, without adding one to
    /// either: cycle 12 and level 10 give "12-10", and the first level is "0-0".
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, "0-2", "win")]
    [InlineData(1, 4, true, "1-4", "lose")]
    [InlineData(0, 0, true, "0-0", "lose")]
    [InlineData(12, 10, false, "12-10", "win")]
    public void A_level_outcome_writes_Progress_with_the_cycle_and_level_and_its_status(int cycle, int level, bool fail, string levelValue, string status)
    {
        // Both outcome methods take no arguments and read these statics, so they must be set
        // beforehand.
        LevelDirector.currentNGPCycle = cycle;
        LevelDirector.currentLevelId = level;

        if (fail) CamScript.initLevelFail();
        else CamScript.initLevelComplition();

        var e = Assert.Single(stage.Events());
        Assert.Equal(("attribution", "Progress"), (e.Service, e.Name));
        Assert.Equal(new Dictionary<string, string> { ["Level"] = levelValue, ["Status"] = status }, e.Params);
    }

    [Fact]
    public void Each_repeated_completion_reports_again()
    {
        // Nothing remembers that the level was already reported, so two calls give two events.
        CamScript.initLevelComplition();
        CamScript.initLevelComplition();

        Assert.Equal(2, stage.Events().Count(e => e.Name == "Progress"));
    }

    [Fact]
    public void Attribution_events_are_passed_on_unchanged_before_the_service_has_started()
    {
        var attribution = new RecordingAttribution();
        Sdks.Attribution = attribution;
        var values = new Dictionary<string, string> { ["a"] = "1" };

        AnaliticEvent.PostAttributionAnalyticsEvent("Custom", values);
        AnaliticEvent.PostAttributionAnalyticsEvent("Bare", null);

        // No start has been requested, yet the events have arrived: they are neither held back nor
        // dropped.
        Assert.Equal(0, attribution.Starts);
        // The very same dictionary reaches the service, not a copy, and a null one stays null
        // instead of becoming empty.
        Assert.Same(values, attribution.Events[0].Values);
        Assert.Equal("Bare", attribution.Events[1].Name);
        Assert.Null(attribution.Events[1].Values);
    }

    [Fact]
    public void The_start_up_waits_a_tenth_of_a_second_then_starts_both_services_with_the_key_and_an_empty_app_id()
    {
        var attribution = new RecordingAttribution();
        Sdks.Attribution = attribution;
        // The key is put in place before the component exists, so it is there when the start-up
        // reads it.
        MonetisationSettings.Current = new MonetisationSettings { AttributionDevKey = new SecretSetting("Abcdefghij0123456789XY") };
        new GameObject("Analitic").AddComponent<Analitic>();

        // Five frames at 60 a second are about 0.083 seconds, still short of the tenth. Three more
        // make eight, about 0.133, which is past it.
        stage.Host.Step(5);
        Assert.Empty(attribution.Inits);
        Assert.False(Sdks.Social.IsInitialized);

        stage.Host.Step(3);
        Assert.Equal(new[] { ("Abcdefghij0123456789XY", "") }, attribution.Inits);
        Assert.Equal(1, attribution.Starts);
        // The social service reports its initialisation through a callback, so it takes a further
        // frame.
        stage.Host.Step();
        Assert.True(Sdks.Social.IsInitialized);
        Assert.Equal(1, stage.Count(Analitic.SocialInitializedLine));
        Assert.Single(stage.Events(), e => e is ("social", "activate_app", _));
    }

    [Fact]
    public void Of_two_start_up_components_only_the_first_starts_the_services_and_the_other_logs_nothing()
    {
        var attribution = new RecordingAttribution();
        Sdks.Attribution = attribution;
        var first = new GameObject("First").AddComponent<Analitic>();
        new GameObject("Second").AddComponent<Analitic>();

        // Twenty frames are a third of a second, enough for the delay and the callbacks of either
        // component.
        stage.Host.Step(20);

        Assert.Same(first, Analitic.Instance);
        Assert.Single(attribution.Inits);
        Assert.Equal(1, attribution.Starts);
        Assert.Equal(1, stage.Count(Analitic.SocialInitializedLine));
        // The surplus component stays silent, unlike a second AdsController, which logs an error.
        Assert.Empty(stage.Log.Errors);
    }

    [Fact]
    public void The_next_scenes_copy_starts_again_and_the_social_service_only_reports_another_activation()
    {
        var attribution = new RecordingAttribution();
        Sdks.Attribution = attribution;
        SceneManager.Register("Scene", () => new GameObject("Analitic").AddComponent<Analitic>());
        stage.Host.LoadScene("Scene");
        var first = Analitic.Instance;
        stage.Host.Step(20);

        // The component does not outlive its scene, so the second load makes a new instance that
        // runs the whole start-up again.
        stage.Host.LoadScene("Scene");
        stage.Host.Step(20);

        Assert.NotSame(first, Analitic.Instance);
        Assert.Equal(2, attribution.Inits.Count);
        Assert.Equal(2, attribution.Starts);
        // Attribution is started a second time, but the social service is already initialised: its
        // line is logged once, and the second pass only adds an activation event.
        Assert.Equal(1, stage.Count(Analitic.SocialInitializedLine));
        Assert.Equal(2, stage.Events().Count(e => e is ("social", "activate_app", _)));
    }

    [Fact]
    public void A_failed_social_start_is_logged_and_later_app_events_are_refused()
    {
        // The failing service must be in place before the component is added, as the start-up uses
        // whatever Sdks.Social holds.
        Sdks.Social = new LocalSocialSdk { InitSucceeds = false };
        new GameObject("Analitic").AddComponent<Analitic>();
        stage.Host.Step(20);

        AnaliticEvent.PostAnalyticsEvent("Opened", new Dictionary<string, object> { ["x"] = 1 });

        // The order matters here: first the failed start, then the refusal, which carries the
        // event's name.
        Assert.Equal(new[] { Analitic.SocialFailedLine, AnaliticEvent.NotInitializedError + "Opened" }, stage.Log.Errors);
        Assert.Empty(stage.Events());
    }

    [Fact]
    public void An_app_event_before_the_social_service_is_up_logs_the_error_line_and_sends_nothing()
    {
        // No Analitic component was added in this test, so the social service has not been
        // started.
        AnaliticEvent.PostAnalyticsEvent("Early", new Dictionary<string, object>());

        Assert.Equal(new[] { AnaliticEvent.NotInitializedError + "Early" }, stage.Log.Errors);
        Assert.Empty(stage.Events());
    }

    [Fact]
    public void An_app_event_after_the_social_service_is_up_is_written_with_its_parameters()
    {
        new GameObject("Analitic").AddComponent<Analitic>();
        stage.Host.Step(20);

        AnaliticEvent.PostAnalyticsEvent("Opened", new Dictionary<string, object> { ["where"] = "menu" });

        // Contains is used because the start-up has already written its own activation event. The
        // value goes in as an object and is read back as text.
        Assert.Contains(stage.Events(), e => e.Service == "social" && e.Name == "Opened" && e.Params["where"] == "menu");
        Assert.Empty(stage.Log.Errors);
    }
}
