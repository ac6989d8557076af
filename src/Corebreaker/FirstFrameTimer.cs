using System.Diagnostics;
using System.Globalization;
using Corebreaker.Platform;

namespace Corebreaker;

/// <summary>
/// Stands in front of the host's renderer and writes one log line when the first frame after a scene load has
/// been drawn: how long the load, the starts of the scene's components (the level's whole build) and that first
/// frame took together.
/// </summary>
public sealed class FirstFrameTimer : IRenderer
{
    private readonly IRenderer inner;
    private readonly long started = Stopwatch.GetTimestamp();
    private bool reported;

    private FirstFrameTimer(IRenderer inner) => this.inner = inner;

    /// <summary>Puts a timer in front of the engine's renderer (when it has one) from now on.</summary>
    public static void Start(Engine engine)
    {
        if (engine.Renderer is { } renderer) engine.Renderer = new FirstFrameTimer(renderer is FirstFrameTimer t ? t.inner : renderer);
    }

    /// <summary>Milliseconds from the start of the load to the end of the first drawn frame, once known.</summary>
    public double? Milliseconds { get; private set; }

    public void RenderFrame(Engine engine)
    {
        inner.RenderFrame(engine);
        if (reported) return;
        reported = true;
        Milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Platform.Debug.Log(string.Format(CultureInfo.InvariantCulture, "First frame of {0} drawn {1:F0} ms after its load began, {2:F0} ms after the process started",
            engine.ActiveSceneName, Milliseconds, sinceStart));
    }

    public void Shutdown() => inner.Shutdown();
}
