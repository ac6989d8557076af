using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Corebreaker.Platform;

/// <summary>Frame-time figures of a run: percentiles, physics time, draw calls, live objects.</summary>
public sealed class FrameStats
{
    private readonly List<double> frameMs = new();
    private readonly List<double> physicsMs = new();
    private long physicsSteps;
    private long drawCallsTotal;
    private int drawCallsMax;
    private int liveMax;
    private int lastSceneLoads = -1;
    private int framesSinceLoad;
    private readonly List<double> playMs = new();
    private double playWorst;
    private int playWorstFrame;

    /// <summary>A scene load's frame and the two after it (the new scene starts and builds its level, then its first physics step takes in the new bodies) count as loading.</summary>
    public const int LoadingFrames = 3;

    public int Frames => frameMs.Count;

    public void Add(double frameMilliseconds, Engine engine, int drawCalls)
    {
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
                playWorstFrame = frameMs.Count;
            }
        }
        physicsMs.Add(engine.LastFramePhysicsSeconds * 1000.0);
        physicsSteps += engine.LastFramePhysicsSteps;
        drawCallsTotal += drawCalls;
        drawCallsMax = Math.Max(drawCallsMax, drawCalls);
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Report(Engine engine)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("--- stats ---");
        sb.AppendLine(string.Format(ci, "frames: {0}", Frames));
        sb.AppendLine(string.Format(ci, "frame ms: p50 {0:F2}  p99 {1:F2}  max {2:F2}", Percentile(frameMs, 50), Percentile(frameMs, 99), frameMs.Count == 0 ? 0 : frameMs.Max()));
        sb.AppendLine(string.Format(ci, "physics steps: {0}  physics ms per frame: p50 {1:F2}  p99 {2:F2}  max {3:F2}", physicsSteps, Percentile(physicsMs, 50), Percentile(physicsMs, 99), physicsMs.Count == 0 ? 0 : physicsMs.Max()));
        sb.AppendLine(string.Format(ci, "draw calls per frame: mean {0:F1}  max {1}", Frames == 0 ? 0 : drawCallsTotal / (double)Frames, drawCallsMax));
        sb.AppendLine(string.Format(ci, "frame ms outside scene loads: p99 {0:F2}  max {1:F2} (frame {2})", Percentile(playMs, 99), playWorst, playWorstFrame));
        sb.Append(string.Format(ci, "live objects: {0}  max {1}", engine.LiveObjectCount, liveMax));
        return sb.ToString();
    }

    /// <summary>Times a frame and records it.</summary>
    public void TimeFrame(Engine engine, float dt, Func<int> drawCalls)
    {
        var t0 = Stopwatch.GetTimestamp();
        engine.Frame(dt);
        Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, engine, drawCalls());
    }
}
