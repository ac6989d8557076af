/*
 * Checks two ways of reaching a service: SingletonParent, where an instance claims a static field
 * in Awake and survives scene loads, and SceneService.Find, which looks for a component on demand.
 * Two small private classes stand for the two kinds, and a last test covers
 * ApplicationManager.Quit. Their static fields outlive a test, so each test that uses one clears
 * it first.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.services;

[Collection("Engine")]
public sealed class SingletonServiceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private sealed class RunLongService : SingletonParent
    {
        public static RunLongService? instance;
        public static int StartUps;

        /// <summary>
        /// The claim's result is written back: the first instance takes the empty field, while for
        /// a later copy the field keeps the first and the copy's object is destroyed.
        /// </summary>
        protected override void Awake()
        {
            DontDestroyOnLoad(GameObject);
            instance = (RunLongService)_ClaimInstance(instance);
            StartUps++;
        }
    }

    private sealed class SceneThing : Component
    {
        private static SceneThing? _instance;
        /// <summary>
        /// Passing the field by ref lets Find replace a reference whose object has gone, which the
        /// reload test below depends on.
        /// </summary>
        public static SceneThing? Instance => SceneService.Find(ref _instance);
        public static void Forget() => _instance = null;
    }

    [Fact]
    public void A_second_run_long_service_is_reported_and_destroyed_at_once()
    {
        RunLongService.instance = null;
        var first = new GameObject("Ads").AddComponent<RunLongService>();
        // Capturing starts after the first service exists, so the log holds only what the copy
        // causes.
        using var log = Debug.Capture();
        var secondObject = new GameObject("Ads copy");
        secondObject.AddComponent<RunLongService>();
        Assert.Same(first, RunLongService.instance);
        Assert.False(secondObject.Exists());
        // The text is compared exactly, spacing included, and contains the service's type name and
        // the copy's object name.
        Assert.Equal(new[] { "Попытка повторного создания синглтона - RunLongService  : Ads copy (GameObject)" }, log.Errors);
    }

    [Fact]
    public void A_run_long_service_outlives_a_reload_and_the_reloaded_copy_is_dropped()
    {
        RunLongService.instance = null;
        SceneManager.Register("with-service", () => new GameObject("Ads").AddComponent<RunLongService>());
        host.LoadScene("with-service");
        var first = RunLongService.instance;
        using var log = Debug.Capture();
        // The second load builds another Ads object, whose Awake meets the surviving first one.
        // That gives the single logged error.
        host.LoadScene("with-service");
        Assert.Same(first, RunLongService.instance);
        Assert.True(first.Exists());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_found_on_demand_service_is_the_same_until_its_scene_goes_then_the_new_one()
    {
        SceneThing.Forget();
        SceneManager.Register("things", () => new GameObject("thing").AddComponent<SceneThing>());
        host.LoadScene("things");
        var a = SceneThing.Instance;
        Assert.NotNull(a);
        Assert.Same(a, SceneThing.Instance);
        // The reload destroys the first object while the static field may still refer to it; the
        // next lookup must return the new scene's component.
        host.LoadScene("things");
        var b = SceneThing.Instance;
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.False(a.Exists());
    }

    /// <summary>
    /// An empty result must not be remembered, or the component made afterwards would never be
    /// found.
    /// </summary>
    [Fact]
    public void A_missing_service_is_empty_and_searched_for_on_every_call()
    {
        SceneThing.Forget();
        Assert.Null(SceneThing.Instance);
        Assert.Null(SceneThing.Instance);
        var made = new GameObject("late").AddComponent<SceneThing>();
        Assert.Same(made, SceneThing.Instance);
    }

    [Fact]
    public void Quit_asks_the_host_to_stop_after_the_frame()
    {
        var app = new GameObject("app").AddComponent<ApplicationManager>();
        app.Quit();
        // Quit is called before any frame, so none of the ten requested steps runs and the frame
        // count stays 0.
        host.Step(10);
        Assert.True(host.Engine.QuitRequested);
        Assert.Equal(0, Time.FrameCount);
    }
}
