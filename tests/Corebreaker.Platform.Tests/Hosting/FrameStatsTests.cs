using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Hosting;

[Collection("Engine")]
public sealed class FrameStatsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_worst_frame_outside_scene_loads_leaves_out_a_loads_frame_and_the_two_after_it()
    {
        SceneManager.Register("stats-scene", () => new GameObject("thing"));
        var stats = new FrameStats();
        var engine = host.Engine;
        stats.Add(4, engine, 0);
        stats.Add(12, engine, 0);
        engine.LoadSceneNow("stats-scene");
        stats.Add(300, engine, 0);
        stats.Add(200, engine, 0);
        stats.Add(100, engine, 0);
        stats.Add(9, engine, 0);
        stats.Add(5, engine, 0);

        var report = stats.Report(engine);
        Assert.Contains("frame ms: p50 12.00  p99 300.00  max 300.00", report);
        Assert.Contains("frame ms outside scene loads: p99 12.00  max 12.00 (frame 2)", report);
    }

    [Fact]
    public void A_scene_loaded_before_the_first_frame_makes_the_first_two_frames_loading_ones()
    {
        SceneManager.Register("stats-first", () => new GameObject("thing"));
        var stats = new FrameStats();
        var engine = host.Engine;
        engine.LoadSceneNow("stats-first");
        foreach (var ms in new double[] { 250, 90, 7, 3 }) stats.Add(ms, engine, 0);

        Assert.Contains("frame ms outside scene loads: p99 7.00  max 7.00 (frame 3)", stats.Report(engine));
    }

    [Fact]
    public void The_report_gives_the_live_objects_at_exit_and_the_most_there_were()
    {
        var stats = new FrameStats();
        var engine = host.Engine;
        var many = Enumerable.Range(0, 5).Select(i => new GameObject("o" + i)).ToList();
        stats.Add(1, engine, 0);
        foreach (var o in many.Skip(1)) EngineObject.DestroyImmediate(o);
        stats.Add(1, engine, 0);

        Assert.EndsWith($"live objects: {engine.LiveObjectCount}  max {engine.LiveObjectCount + 4}", stats.Report(engine));
    }
}
