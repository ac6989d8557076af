/*
 * Feeds hand-picked frame times, notes, allocations and collections to FrameStats and checks the
 * lines of its text report, then tests the histogram behind percentiles by itself. Frames are
 * numbered from 1 in the order of the Add calls, and a frame's work is whatever happened since the
 * previous Add or the last FrameStarting. Where notes matter the order is engine.Frame, then
 * FrameNotes.Add, then stats.Add, because a new engine frame clears the notes. Scene loads are
 * made between Adds, so that the frames after them count as loading.
 */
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
        // Loaded between the second and third Add, so 300, 200 and 100 are the loading frames.
        // That leaves 4, 12, 9 and 5, whose worst is 12 in frame 2.
        engine.LoadSceneNow("stats-scene");
        stats.Add(300, engine, 0);
        stats.Add(200, engine, 0);
        stats.Add(100, engine, 0);
        stats.Add(9, engine, 0);
        stats.Add(5, engine, 0);

        var report = stats.Report(engine);
        // The overall line still includes the load: sorted, the seven times are 4, 5, 9, 12, 100,
        // 200, 300, so the median is the fourth, 12, and the 99th percentile the seventh, 300.
        Assert.Contains("frame ms: p50 12.00  p99 300.00  max 300.00", report);
        Assert.Contains("frame ms outside scene loads: p99 12.00  max 12.00 (frame 2)", report);
    }

    [Fact]
    public void A_scene_loaded_before_the_first_frame_makes_the_first_two_frames_loading_ones()
    {
        SceneManager.Register("stats-first", () => new GameObject("thing"));
        var stats = new FrameStats();
        var engine = host.Engine;
        // With no frame added yet, the load covers two frames, not three: 250 and 90 drop out and
        // 7, in frame 3, is the worst of the rest.
        engine.LoadSceneNow("stats-first");
        foreach (var ms in new double[] { 250, 90, 7, 3 }) stats.Add(ms, engine, 0);

        Assert.Contains("frame ms outside scene loads: p99 7.00  max 7.00 (frame 3)", stats.Report(engine));
    }

    [Fact]
    public void Steady_frames_that_allocate_more_than_the_budget_are_counted_and_noted_or_loading_frames_are_not()
    {
        SceneManager.Register("stats-bytes", () => new GameObject("thing"));
        var stats = new FrameStats();
        var engine = host.Engine;
        engine.LoadSceneNow("stats-bytes");
        // Room for eight arrays up front, so that the list does not grow and add its own bytes to
        // a measured frame.
        var keep = new List<byte[]>(8);
        // Frames 1 and 2 load (the scene came before the first frame); 3 allocates in a hit; 4 and 6 allocate in
        // steady play, 5 nothing.
        foreach (var (bytes, noted) in new[] { (4096, false), (4096, false), (4096, true), (4096, false), (0, false), (FrameStats.SteadyBytesBudget * 2, false) })
        {
            // Starts the byte count afresh, leaving out what the loop and the previous Add
            // allocated.
            stats.FrameStarting();
            // No engine frame runs in this test, so the notes are cleared by hand; otherwise the
            // "hit" of frame 3 would mark the later frames too.
            engine.Notes.Clear();
            if (noted) engine.Notes.Note("hit");
            if (bytes > 0) keep.Add(new byte[bytes]);
            stats.Add(1, engine, 0);
        }
        // Steady frames are 4, 5 and 6. Frame 4 with 4096 bytes and frame 6 with twice the budget
        // are over it, frame 5 is not.
        Assert.Contains("over 3 frames, 2 of them over 256 bytes", stats.Report(engine));
        GC.KeepAlive(keep);
    }

    /// <summary>
    /// Collections are judged by a narrower window than frame times: here the third frame after a
    /// load already counts as play, while the worst-frame line still leaves it out.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] // the frame that loads the scene
    [InlineData(1, 0)] // the frame whose start entries build it
    [InlineData(2, 1)] // the frame of its first physics step: play's
    [InlineData(3, 1)]
    public void A_collection_counts_against_play_in_every_frame_but_a_loads_first_two(int frameAfterLoad, int counted)
    {
        SceneManager.Register("stats-collections", () => new GameObject("thing"));
        var stats = new FrameStats();
        var engine = host.Engine;
        // An ordinary frame first, so that the load falls between frames and not before the first
        // one.
        stats.Add(1, engine, 0);
        engine.LoadSceneNow("stats-collections");
        for (var i = 0; i < 4; i++)
        {
            stats.FrameStarting();
            if (i == frameAfterLoad) GC.Collect();
            stats.Add(1, engine, 0);
        }

        Assert.Contains($"in {counted} frames besides those that load or build a scene", stats.Report(engine));
    }

    [Fact]
    public void The_report_gives_the_live_objects_at_exit_and_the_most_there_were()
    {
        var stats = new FrameStats();
        var engine = host.Engine;
        var many = Enumerable.Range(0, 5).Select(i => new GameObject("o" + i)).ToList();
        // The maximum is sampled when a frame is added, so this Add must come while all five
        // objects live.
        stats.Add(1, engine, 0);
        // Four of the five go at once, so the count at exit is exactly four below the peak
        // whatever else the engine keeps alive. DestroyImmediate is used because no engine frame
        // runs here to carry out a delayed destroy.
        foreach (var o in many.Skip(1)) EngineObject.DestroyImmediate(o);
        stats.Add(1, engine, 0);

        Assert.EndsWith($"live objects: {engine.LiveObjectCount}  max {engine.LiveObjectCount + 4}", stats.Report(engine));
    }
}

/// <summary>
/// Covers the parts of the report that explain single frames: the list of the slowest, the notes
/// and timings beside them, and the same times grouped by kind of work. Most tests run real engine
/// frames here, since notes, physics steps and drawing time come from the engine.
/// </summary>
[Collection("Engine")]
public sealed class FrameStatsWorstFramesTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_report_lists_the_five_slowest_frames_slowest_first_with_what_ran_in_them()
    {
        var stats = new FrameStats();
        var engine = host.Engine;
        var times = new double[] { 3, 40, 2, 25, 9, 60, 1, 33, 4 };
        for (var i = 0; i < times.Length; i++)
        {
            // Must come before the notes are added, as beginning a frame clears them.
            engine.Frame(1f / 60f);
            if (i == 1 || i == 7) FrameNotes.Add("hit");
            if (i == 5) FrameNotes.Add("completion");
            stats.Add(times[i], engine, 0);
        }

        var report = stats.Report(engine);
        // Cuts out the block under the "worst frames:" heading and stops at the first line that is
        // not a frame entry, so lines of other sections are not counted.
        var listed = report.Split('\n').SkipWhile(l => !l.StartsWith("worst frames:")).Skip(1).TakeWhile(l => l.StartsWith("  frame ")).ToList();
        Assert.Equal(5, listed.Count);
        Assert.StartsWith("  frame 6: 60.00 ms: completion (first)", listed[0]);
        // "First" goes by time, not by rank: "hit" occurs in frames 2 and 8, so frame 2 has the
        // mark and frame 8 does not.
        Assert.StartsWith("  frame 2: 40.00 ms: hit (first)", listed[1]);
        Assert.StartsWith("  frame 8: 33.00 ms: hit", listed[2]);
        Assert.DoesNotContain("(first)", listed[2]);
        Assert.StartsWith("  frame 4: 25.00 ms", listed[3]);
        Assert.StartsWith("  frame 5: 9.00 ms", listed[4]);
    }

    /// <summary>A renderer that takes a few milliseconds over a frame.</summary>
    private sealed class SlowRenderer : IRenderer
    {
        /// <summary>
        /// Three milliseconds keeps the drawing time above the one millisecond at which the report
        /// mentions it.
        /// </summary>
        public void RenderFrame(Engine engine) => Thread.Sleep(3);

        public void Shutdown() { }
    }

    [Fact]
    public void A_worst_frame_says_how_long_its_rendering_and_its_showing_took_when_either_took_a_millisecond_or_more()
    {
        var stats = new FrameStats();
        var engine = host.Engine;
        engine.Frame(1f / 60f);
        stats.Add(50, engine, 0, shownMilliseconds: 42.5);
        engine.Renderer = new SlowRenderer();
        engine.Frame(1f / 60f);
        // 0.4 ms of showing is under a millisecond, so the second entry must leave "shown" out
        // although a value was given.
        stats.Add(40, engine, 0, shownMilliseconds: 0.4);

        var report = stats.Report(engine);
        Assert.Contains("  frame 1: 50.00 ms: shown 42.5 ms", report);
        var second = report.Split('\n').Single(l => l.StartsWith("  frame 2: "));
        // Only the word is checked, since the length of a sleep varies from run to run.
        Assert.Contains("draw ", second);
        Assert.DoesNotContain("shown", second);
    }

    [Fact]
    public void The_report_times_the_frames_of_each_kind_of_work_outside_scene_loads()
    {
        SceneManager.Register("stats-labels", () => new GameObject("thing"));
        var stats = new FrameStats();
        var engine = host.Engine;
        // Plays one whole frame in the order the report relies on: begin, note, then add the
        // made-up time.
        void Frame(double ms, params string[] labels)
        {
            engine.Frame(1f / 60f);
            foreach (var label in labels) FrameNotes.Add(label);
            stats.Add(ms, engine, 0);
        }
        Frame(2);
        // A frame with two labels counts under both, so 40 is the maximum of "hit" and of "mesh
        // rebuild".
        Frame(40, "hit", "mesh rebuild");
        Frame(33, "hit");
        Frame(7, "mesh rebuild");
        engine.LoadSceneNow("stats-labels");
        // A hit in the frames of a scene load counts as loading.
        Frame(500, "hit");

        var report = stats.Report(engine);
        // With two values the median is the lower one: 33 of 33 and 40, and 7 of 7 and 40 below.
        // The 500 of the loading frame would show as the maximum if it were counted.
        Assert.Contains("  hit: p50 33.00  p99 40.00  max 40.00 over 2 frames", report);
        Assert.Contains("  mesh rebuild: p50 7.00  p99 40.00  max 40.00 over 2 frames", report);
    }

    [Fact]
    public void A_frame_that_stepped_physics_says_how_many_steps_and_the_first_is_marked()
    {
        var stats = new FrameStats();
        var engine = host.Engine;
        // A long frame of 0.05 seconds, enough for two whole physics steps in a single frame.
        engine.Frame(0.05f);
        stats.Add(5, engine, 0);

        Assert.Contains("frame 1: 5.00 ms: 2 physics steps", stats.Report(engine));
        Assert.Contains("ms (first)", stats.Report(engine));
    }

    [Fact]
    public void A_collection_before_a_frame_starts_is_left_out_of_that_frame()
    {
        var engine = host.Engine;
        var counted = new FrameStats();
        GC.Collect();
        // FrameStarting was not called, so the frame reaches back to the creation of the stats and
        // takes in the collection above.
        counted.Add(5, engine, 0);
        Assert.Matches(@"frame 1: 5\.00 ms: full collection, paused \d+\.\d ms", counted.Report(engine));
        // The number of collections is left open, as the runtime may add some of its own, but they
        // must all fall in the one frame.
        Assert.Matches(@"collections during frames: [1-9]\d*, in 1 frames besides those that load or build a scene, longest pause there \d+\.\d ms \(frame 1\)", counted.Report(engine));

        var started = new FrameStats();
        GC.Collect();
        // Moves the start of the frame past the collection, which is the only difference from the
        // case above.
        started.FrameStarting();
        started.Add(5, engine, 0);
        Assert.Contains("frame 1: 5.00 ms: nothing noted", started.Report(engine));
        // The line break straight after "0.0 ms" checks that no frame number is given when there
        // was no pause to point at.
        Assert.Contains("collections during frames: 0, in 0 frames besides those that load or build a scene, longest pause there 0.0 ms" + Environment.NewLine, started.Report(engine));
    }

    [Fact]
    public void Notes_are_kept_once_a_frame_and_cleared_when_the_next_frame_begins()
    {
        var engine = host.Engine;
        engine.Frame(1f / 60f);
        FrameNotes.Add("hit");
        FrameNotes.Add("hit");
        FrameNotes.Add("mesh rebuild");
        // The second "hit" is dropped, and labels keep the order in which they were first noted.
        Assert.Equal(new[] { "hit", "mesh rebuild" }, engine.Notes.Labels.ToArray());

        engine.Frame(1f / 60f);
        Assert.Equal(0, engine.Notes.Count);
    }
}

/// <summary>
/// Tests the histogram directly. It needs no engine, so unlike the classes above it is not in the
/// "Engine" collection.
/// </summary>
public sealed class FrameHistogramTests
{
    /// <summary>
    /// Percentiles take the nearest rank: 50 percent of seven values is rank 3.5, rounded up to the
    /// fourth, 12. 0 gives the smallest value and 100 the largest.
    /// </summary>
    [Theory]
    [InlineData(50, 12.0)]
    [InlineData(99, 300.0)]
    [InlineData(0, 4.0)]
    [InlineData(100, 300.0)]
    public void Percentiles_of_distinct_values_are_the_values_themselves(double p, double expected)
    {
        var h = new FrameHistogram();
        foreach (var v in new double[] { 4, 12, 300, 200, 100, 9, 5 }) h.Add(v);
        Assert.Equal(expected, h.Percentile(p));
    }

    [Fact]
    public void A_percentile_is_at_most_one_percent_above_the_exact_one()
    {
        var h = new FrameHistogram();
        // Evenly spaced times from about 0.011 to 130, dense enough that many neighbours lie less
        // than one percent apart.
        var values = Enumerable.Range(1, 100_000).Select(i => 0.01 + i * 0.0013).ToArray();
        foreach (var v in values) h.Add(v);
        foreach (var p in new[] { 50.0, 90, 99, 99.9 })
        {
            // The exact answer by nearest rank; for 99 percent of 100,000 values that is rank
            // 99,000, at index 98,999.
            var exact = values[(int)Math.Ceiling(p / 100 * values.Length) - 1];
            // The error goes one way only: a percentile may come out up to one percent high, but
            // not below the exact value.
            Assert.InRange(h.Percentile(p), exact, exact * 1.01);
        }
        // Unlike the percentiles, the maximum is kept exactly.
        Assert.Equal(values[^1], h.Max);
    }

    [Fact]
    public void An_empty_histogram_gives_zero_and_zero_or_negative_values_count()
    {
        var h = new FrameHistogram();
        Assert.Equal(0, h.Percentile(99));
        h.Add(0);
        h.Add(-1);
        Assert.Equal(2, h.Count);
        // Both values are counted and neither moves the result from zero, so a clock that gives a
        // negative time does no harm to the report.
        Assert.Equal(0, h.Percentile(100));
    }
}
