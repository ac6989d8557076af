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

    public int Frames => frameMs.Count;

    public void Add(double frameMilliseconds, Engine engine, int drawCalls)
    {
        frameMs.Add(frameMilliseconds);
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
        sb.Append(string.Format(ci, "live objects: {0}", engine.LiveObjectCount));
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
