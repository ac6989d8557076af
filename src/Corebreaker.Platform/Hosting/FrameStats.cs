using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Corebreaker.Platform;

/// <summary>
/// Frame-time figures of a run: percentiles, physics time, draw calls, live objects, and the slowest frames with what
/// ran in them. Fixed memory however long the run (histograms, not lists of frames).
/// </summary>
public sealed class FrameStats
{
    /// <summary>Slowest frames the report lists.</summary>
    public const int WorstKept = 5;

    private readonly FrameHistogram frameMs = new();
    private readonly FrameHistogram physicsMs = new();
    private readonly FrameHistogram playMs = new();
    private readonly FrameHistogram quietBytes = new();
    private int quietFramesOverBudget;
    private long quietBytesTotal;

    /// <summary>Bytes a frame of steady play may allocate: more, and collections come back into play.</summary>
    public const int SteadyBytesBudget = 256;
    private long allocated = GC.GetAllocatedBytesForCurrentThread();
    private readonly (double Ms, int Frame, string What)[] worst = new (double, int, string)[WorstKept];
    private readonly HashSet<string> seenLabels = new();
    private readonly Dictionary<string, FrameHistogram> byLabel = new();
    private readonly StringBuilder what = new();
    private long physicsSteps;
    private long drawCallsTotal;
    private int drawCallsMax;
    private int liveMax;
    private int lastSceneLoads = -1;
    private int framesSinceLoad;
    private double playWorst;
    private int playWorstFrame;
    private int collectionsTotal, playCollectionFrames, playPauseWorstFrame;
    private double playPauseWorst;
    private int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
    private TimeSpan gcPaused = GC.GetTotalPauseDuration();
    private TimeSpan jitTime = JitInfo.GetCompilationTime(currentThread: true);
    private long jitMethods = JitInfo.GetCompiledMethodCount(currentThread: true);

    /// <summary>A scene load's frame and the two after it (the new scene starts and builds its level, then its first physics step takes in the new bodies) count as loading.</summary>
    public const int LoadingFrames = 3;

    public int Frames { get; private set; }

    /// <summary>
    /// Records a frame of <paramref name="frameMilliseconds"/>; <paramref name="shownMilliseconds"/> is the part spent
    /// showing it after the engine's frame (in a window, where the software driver does its drawing).
    /// </summary>
    public void Add(double frameMilliseconds, Engine engine, int drawCalls, double shownMilliseconds = 0)
    {
        Frames++;
        frameMs.Add(frameMilliseconds);
        liveMax = Math.Max(liveMax, engine.LiveObjectCount);
        if (lastSceneLoads < 0)
        {
            // A scene loaded before the first frame makes that frame the new scene's first.
            lastSceneLoads = engine.SceneLoads;
            framesSinceLoad = engine.SceneLoads > 0 ? 1 : LoadingFrames;
        }
        else if (engine.SceneLoads != lastSceneLoads)
        {
            lastSceneLoads = engine.SceneLoads;
            framesSinceLoad = 0;
        }
        else framesSinceLoad++;
        if (framesSinceLoad >= LoadingFrames)
        {
            playMs.Add(frameMilliseconds);
            if (frameMilliseconds > playWorst)
            {
                playWorst = frameMilliseconds;
                playWorstFrame = Frames;
            }
        }
        var physicsMilliseconds = engine.LastFramePhysicsSeconds * 1000.0;
        physicsMs.Add(physicsMilliseconds);
        var firstPhysics = physicsSteps == 0 && engine.LastFramePhysicsSteps > 0;
        physicsSteps += engine.LastFramePhysicsSteps;
        drawCallsTotal += drawCalls;
        drawCallsMax = Math.Max(drawCallsMax, drawCalls);

        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var pausedNow = GC.GetTotalPauseDuration();
        var collections = (Gen0: g0 - gen0, Gen1: g1 - gen1, Gen2: g2 - gen2, PausedMs: (pausedNow - gcPaused).TotalMilliseconds);
        (gen0, gen1, gen2, gcPaused) = (g0, g1, g2, pausedNow);
        if (collections.Gen0 > 0)
        {
            // Each collection counts in every generation up to its own, so gen0's count is the number of collections.
            collectionsTotal += collections.Gen0;
            // Every frame but a load's first two (the one that loads the scene and the one whose start entries build
            // it): the frame of its first physics step is play's to keep short.
            if (framesSinceLoad >= 2)
            {
                playCollectionFrames++;
                if (collections.PausedMs > playPauseWorst) (playPauseWorst, playPauseWorstFrame) = (collections.PausedMs, Frames);
            }
        }

        var jitNow = JitInfo.GetCompilationTime(currentThread: true);
        var jitMethodsNow = JitInfo.GetCompiledMethodCount(currentThread: true);
        var jit = (Ms: (jitNow - jitTime).TotalMilliseconds, Methods: jitMethodsNow - jitMethods);
        (jitTime, jitMethods) = (jitNow, jitMethodsNow);

        var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        var frameBytes = allocatedNow - allocated;
        allocated = allocatedNow;

        var labels = engine.Notes.Labels;
        // Steady play: no load, nothing noted (no hit, rebuild or completion), no physics step's first use.
        if (framesSinceLoad >= LoadingFrames && labels.Length == 0)
        {
            quietBytes.Add(frameBytes);
            quietBytesTotal += frameBytes;
            if (frameBytes > SteadyBytesBudget) quietFramesOverBudget++;
        }
        if (framesSinceLoad >= LoadingFrames)
            foreach (var label in labels)
            {
                if (!byLabel.TryGetValue(label, out var frames)) byLabel.Add(label, frames = new FrameHistogram());
                frames.Add(frameMilliseconds);
            }
        var firstUse = 0u;
        for (var i = 0; i < labels.Length; i++)
            if (seenLabels.Add(labels[i])) firstUse |= 1u << i;
        if (frameMilliseconds > worst[WorstKept - 1].Ms || worst[WorstKept - 1].What is null)
            KeepWorst(frameMilliseconds, Describe(engine, labels, firstUse, firstPhysics, physicsMilliseconds, collections, jit, shownMilliseconds));
    }

    private void KeepWorst(double ms, string description)
    {
        var at = WorstKept - 1;
        while (at > 0 && (worst[at - 1].What is null || worst[at - 1].Ms < ms))
        {
            worst[at] = worst[at - 1];
            at--;
        }
        worst[at] = (ms, Frames, description);
    }

    /// <summary>What ran in the frame just added, in words: loading, the frame's notes (first uses marked), physics, compilation, collections.</summary>
    private string Describe(Engine engine, ReadOnlySpan<string> labels, uint firstUse, bool firstPhysics, double physicsMilliseconds,
        (int Gen0, int Gen1, int Gen2, double PausedMs) collections, (double Ms, long Methods) jit, double shownMilliseconds)
    {
        var ci = CultureInfo.InvariantCulture;
        what.Clear();
        void Part(string text)
        {
            if (what.Length > 0) what.Append(", ");
            what.Append(text);
        }
        if (framesSinceLoad < LoadingFrames) Part(string.Format(ci, "loading frame {0} of {1}", framesSinceLoad + 1, LoadingFrames));
        for (var i = 0; i < labels.Length; i++) Part((firstUse & (1u << i)) != 0 ? labels[i] + " (first)" : labels[i]);
        var steps = engine.LastFramePhysicsSteps;
        if (steps > 0)
            Part(string.Format(ci, "{0} physics step{1} {2:F2} ms{3}", steps, steps == 1 ? "" : "s", physicsMilliseconds, firstPhysics ? " (first)" : ""));
        // Where a window frame's time went besides the above: handing the scene to the driver, and showing the frame
        // (the software driver draws then).
        var drawMilliseconds = engine.LastFrameRenderSeconds * 1000.0;
        if (drawMilliseconds >= 1.0) Part(string.Format(ci, "draw {0:F1} ms", drawMilliseconds));
        if (shownMilliseconds >= 1.0) Part(string.Format(ci, "shown {0:F1} ms", shownMilliseconds));
        // Methods compiled on first use (none precompiled, or generic code the precompiler could not foresee).
        if (jit.Methods > 0) Part(string.Format(ci, "first use: {0} methods compiled, {1:F1} ms", jit.Methods, jit.Ms));
        // The pause is the time the collections stopped this process's threads in the frame (a background collection
        // stops them only briefly).
        var kind = collections.Gen2 > 0 ? "full" : collections.Gen1 > 0 ? "gen1" : collections.Gen0 > 0 ? "gen0" : null;
        if (kind is not null) Part(string.Format(ci, "{0} collection, paused {1:F1} ms", kind, collections.PausedMs));
        if (what.Length == 0) what.Append("nothing noted");
        return what.ToString();
    }

    public string Report(Engine engine)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("--- stats ---");
        sb.AppendLine(string.Format(ci, "frames: {0}", Frames));
        sb.AppendLine(string.Format(ci, "frame ms: p50 {0:F2}  p99 {1:F2}  max {2:F2}", frameMs.Percentile(50), frameMs.Percentile(99), frameMs.Max));
        sb.AppendLine(string.Format(ci, "frame ms p99.9: {0:F2}  outside scene loads: {1:F2}", frameMs.Percentile(99.9), playMs.Percentile(99.9)));
        sb.AppendLine(string.Format(ci, "physics steps: {0}  physics ms per frame: p50 {1:F2}  p99 {2:F2}  max {3:F2}", physicsSteps, physicsMs.Percentile(50), physicsMs.Percentile(99), physicsMs.Max));
        sb.AppendLine(string.Format(ci, "draw calls per frame: mean {0:F1}  max {1}", Frames == 0 ? 0 : drawCallsTotal / (double)Frames, drawCallsMax));
        sb.AppendLine(string.Format(ci, "frame ms outside scene loads: p99 {0:F2}  max {1:F2} (frame {2})", playMs.Percentile(99), playWorst, playWorstFrame));
        sb.AppendLine(string.Format(ci, "bytes allocated per frame of steady play (no load, hit, rebuild or completion): p50 {0:F0}  p99 {1:F0}  max {2:F0}  mean {3:F0} over {4} frames, {5} of them over {6} bytes",
            quietBytes.Percentile(50), quietBytes.Percentile(99), quietBytes.Max, quietBytes.Count == 0 ? 0 : quietBytesTotal / (double)quietBytes.Count,
            quietBytes.Count, quietFramesOverBudget, SteadyBytesBudget));
        sb.AppendLine(string.Format(ci, "collections during frames: {0}, in {1} frames besides those that load or build a scene, longest pause there {2:F1} ms{3}",
            collectionsTotal, playCollectionFrames, playPauseWorst, playCollectionFrames > 0 ? string.Format(ci, " (frame {0})", playPauseWorstFrame) : ""));
        if (byLabel.Count > 0) sb.AppendLine("frame ms by what ran in them, outside scene loads:");
        foreach (var (label, frames) in byLabel)
            sb.AppendLine(string.Format(ci, "  {0}: p50 {1:F2}  p99 {2:F2}  max {3:F2} over {4} frames", label, frames.Percentile(50), frames.Percentile(99), frames.Max, frames.Count));
        sb.AppendLine("worst frames:");
        foreach (var (ms, frame, description) in worst)
            if (description is not null) sb.AppendLine(string.Format(ci, "  frame {0}: {1:F2} ms: {2}", frame, ms, description));
        sb.Append(string.Format(ci, "live objects: {0}  max {1}", engine.LiveObjectCount, liveMax));
        return sb.ToString();
    }

    /// <summary>
    /// Called as a frame starts: what ran since the last frame (the first scene's build, before the first frame) is
    /// not counted in this one's collections, compilation and allocation.
    /// </summary>
    public void FrameStarting()
    {
        allocated = GC.GetAllocatedBytesForCurrentThread();
        (gen0, gen1, gen2, gcPaused) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        (jitTime, jitMethods) = (JitInfo.GetCompilationTime(currentThread: true), JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    /// <summary>Times a frame and records it.</summary>
    public void TimeFrame(Engine engine, float dt, Func<int> drawCalls)
    {
        FrameStarting();
        var t0 = Stopwatch.GetTimestamp();
        engine.Frame(dt);
        Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, engine, drawCalls());
    }
}
