using System.Diagnostics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Runs the engine in a desktop window: opens it, installs the window's input, renderer and sound device, lets the
/// caller build the first scene, then runs one engine frame per window frame until the window closes, the game
/// quits or the frame limit is reached.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    private readonly List<IDisposable> disposables = new();
    private readonly RaylibRenderer renderer;
    private DesktopWindow? window;

    private DesktopHost(DesktopOptions options, RaylibRenderer renderer)
    {
        Options = options;
        this.renderer = renderer;
        Engine = new Engine();
        var input = new RaylibInput();
        disposables.Add(input);
        Input.Source = input;
        Engine.Renderer = renderer;
        Engine.WindowTitle = shownTitle = options.Title;
    }

    public DesktopOptions Options { get; }
    public Engine Engine { get; }
    public FrameStats Stats { get; } = new();

    /// <summary>Turns the measured frame time into the one the engine runs (a replay substitutes its own).</summary>
    public Func<float, float> FrameTime { get; set; } = dt => dt;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => renderer.DrawCalls;

    /// <summary>GPU meshes alive now.</summary>
    public int GpuMeshCount => renderer.GpuMeshCount;

    /// <summary>Disposed after the loop, before the window closes (a recorder's writer, say).</summary>
    public void DisposeAtExit(IDisposable d) => disposables.Add(d);

    /// <summary>
    /// Opens the window, calls <paramref name="setup"/> (build and load the first scene there), runs the loop and
    /// closes everything. Returns the process exit code: 0 on a normal end, <see cref="NoDisplayExitCode"/> when no
    /// window can be opened (after printing one line saying so).
    /// </summary>
    public static int Run(DesktopOptions options, Action<DesktopHost> setup)
    {
        if (DisplayCheck.CheckForWindow() is { } problem)
        {
            Console.Error.WriteLine(problem.Line);
            return NoDisplayExitCode;
        }

        RaylibLog.Install();
        RaylibLog.WindowSystemFailed = WindowSystemFailed.Handle;
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        LeaveComposeTableEmpty();
        Raylib_cs.Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        DisplayCheck.ReleaseHeldDisplay();
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(WindowSystemFailed.Problem.Line);
            return NoDisplayExitCode;
        }
        RaylibLog.WindowSystemFailed = null;
        Raylib_cs.Raylib.SetWindowMinSize(320, 240);
        PlaceWindow(options);
        var window = new DesktopWindow(options.VSync);
        if (options.Fullscreen) window.SetFullscreen(true);
        Raylib_cs.Raylib.SetExitKey(options.EscapeQuits ? KeyboardKey.Escape : KeyboardKey.Null);
        // Our loop paces itself outside the timed part, so the figures show the work, not the wait.
        Raylib_cs.Raylib.SetTargetFPS(0);

        RaylibRenderer? renderer = null;
        DesktopHost? host = null;
        try
        {
            renderer = new RaylibRenderer
            {
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotFrame = options.ScreenshotFrame,
            };
            host = new DesktopHost(options, renderer);
            host.Engine.HostRunsCollections = true;
            if (options.Audio)
            {
                var output = RaylibAudioOutput.TryOpen();
                if (output is not null)
                {
                    host.Engine.Audio.Output = output.Mixer;
                    host.DisposeAtExit(output);
                }
            }
            setup(host);
            renderer.PrepareFonts(host.Engine);
            window.Follow(Settings.Current);
            Settings.Changed += window.Follow;
            host.window = window;
            host.Loop();
            window.KeepGeometry();
            if (options.ScreenshotPath is not null && !renderer.ScreenshotTaken)
                Console.Error.WriteLine($"No screenshot was written: the run ended before frame {options.ScreenshotFrame}.");
            if (options.Stats) Console.WriteLine(host.Stats.Report(host.Engine) + Environment.NewLine + host.GpuReport());
            return 0;
        }
        finally
        {
            Settings.Changed -= window.Follow;
            if (host is not null)
            {
                foreach (var d in host.disposables) d.Dispose();
                host.Engine.Shutdown();
            }
            else renderer?.Shutdown();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The window library has libX11 build the X input method's compose table (the key sequences that type accented
    /// letters) as it connects: on Debian's UTF-8 locales 512 KB of text, parsed in 20 to 25 ms of the window's
    /// opening, for typed text the game never reads (it takes keys, not characters). Pointing XCOMPOSEFILE at an
    /// empty table skips that; a player's own XCOMPOSEFILE is kept, and an input method server is used as before.
    /// </summary>
    private static void LeaveComposeTableEmpty()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) NativeEnvironment.SetUnlessSet("XCOMPOSEFILE", "/dev/null");
    }

    /// <summary>
    /// Puts the window where it was last time, when that place is still on the monitor (a monitor may have gone since),
    /// and, when asked to, shrinks a window larger than the monitor to fit it.
    /// </summary>
    private static void PlaceWindow(DesktopOptions options)
    {
        var m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (options.FitToMonitor && (w > mw || h > mh))
        {
            var k = Math.Min((float)mw / w, (float)mh / h);
            Raylib_cs.Raylib.SetWindowSize(Math.Max(320, (int)(w * k)), Math.Max(240, (int)(h * k)));
        }
        if (options.X is { } x && options.Y is { } y && x >= 0 && y >= 0 && x < mw - 64 && y < mh - 64)
            Raylib_cs.Raylib.SetWindowPosition(x, y);
    }

    private string? shownTitle;

    private void Loop()
    {
        var frameBudget = Options.TargetFps > 0 ? 1.0 / Options.TargetFps : 0.0;
        var clock = Stopwatch.StartNew();
        var lastStart = clock.Elapsed.TotalSeconds;
        var dt = 1f / 60f;
        var frames = 0;
        while (!Raylib_cs.Raylib.WindowShouldClose() && !Engine.QuitRequested && (Options.Frames is null || frames < Options.Frames))
        {
            var start = clock.Elapsed.TotalSeconds;
            if (frames > 0) dt = (float)Math.Clamp(start - lastStart, 1e-4, 0.1);
            lastStart = start;
            Stats.FrameStarting();
            var t0 = Stopwatch.GetTimestamp();
            window?.HandleToggleKeys();
            Engine.Frame(FrameTime(dt));
            if (Engine.WindowTitle != shownTitle)
            {
                shownTitle = Engine.WindowTitle;
                Raylib_cs.Raylib.SetWindowTitle(shownTitle);
            }
            // A collection the frame asked for runs beside the showing of the frame: the driver's threads draw while it
            // stops ours, and this thread waits in the driver meanwhile.
            var collection = Engine.TakeCollection() ? Task.Factory.StartNew(GC.Collect, TaskCreationOptions.LongRunning) : null;
            var shownFrom = Stopwatch.GetTimestamp();
            renderer.EndFrame();
            collection?.Wait();
            var shown = Stopwatch.GetElapsedTime(shownFrom).TotalMilliseconds;
            Stats.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, Engine, renderer.DrawCalls, shown);
            frames++;
            if (frameBudget > 0)
            {
                var left = frameBudget - (clock.Elapsed.TotalSeconds - start);
                if (left > 0.0005) Raylib_cs.Raylib.WaitTime(left);
            }
        }
    }

    private string GpuReport()
        => $"gpu meshes: {renderer.GpuMeshCount} ({renderer.GpuMeshBytes / 1024} KiB)  updated in place: {renderer.GpuInPlaceUpdates}  instances last frame: {renderer.InstancesDrawn}  culled: {renderer.CulledLastFrame}"
           + Environment.NewLine + $"material cache: {renderer.MaterialCacheSize.Materials} materials, {renderer.MaterialCacheSize.Kinds} draw kinds";
}
