using Corebreaker.Game;
using Corebreaker.Platform;
using Corebreaker.Platform.Raylib;

namespace Corebreaker;

/// <summary>Sets up the data folder, the log and the random seed, builds the first scene and runs a host.</summary>
public static class Launcher
{
    public const string LogFileName = "corebreaker.log";

    public static int Run(GameOptions options)
    {
        if (Validate(options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        try
        {
            DataPaths.DataFolder = options.DataDir ?? DataPaths.DefaultDataFolder();
            Directory.CreateDirectory(DataPaths.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {options.DataDir ?? DataPaths.DefaultDataFolder()}: {e.Message}");
            return 2;
        }
        if (UserLevelStart.Resolve(ref options, DataPaths.DataFolder) is { } levelProblem)
        {
            Console.Error.WriteLine(levelProblem);
            return 2;
        }
        Debug.SetLogFile(Path.Combine(DataPaths.DataFolder, LogFileName));
        try
        {
            options = ApplyReplayHeader(options);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            Debug.SetLogFile(null);
            return 2;
        }
        // A recording brings its own start position, which the checks above have not seen.
        if (replay is not null && !options.Demo && FirstScene.CheckStart(options.Level, options.Cycle) is { } start)
        {
            Console.Error.WriteLine($"--replay: the recording starts at level {options.Level}, cycle {options.Cycle}: {start}");
            Debug.SetLogFile(null);
            return 2;
        }
        if (options.Record is not null && options.Seed is null) options = options with { Seed = Environment.TickCount & 0x7fffffff };
        if (options.Seed is { } seed) Rng.InitState(seed);
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        finally
        {
            Debug.SetLogFile(null);
        }
    }

    /// <summary>Options that need work not yet in the game say so; null when the options can run.</summary>
    internal static string? Validate(GameOptions o)
    {
        if (o.Frames is < 0) return "--frames must be 0 or more.";
        if (o.Width <= 0 || o.Height <= 0) return "--width and --height must be positive.";
        if (o.Fps < 0) return "--fps must be 0 (no limit) or more.";
        if (o.DemoCubes < 0) return "--demo-cubes must be 0 or more.";
        if (o.Level < 0 || o.Cycle < 0) return "--level and --cycle must be 0 or more.";
        if (!o.Demo && FirstScene.CheckStart(o.Level, o.Cycle) is { } start) return start;
        if (o.Record is not null && o.Replay is not null) return "--record and --replay cannot be used together.";
        if (o.Autoplay && o.Replay is not null) return "--autoplay and --replay cannot be used together: a replay plays back the recorded input, the bot's included.";
        if (o.Autoplay && o.Demo) return "--autoplay plays the game, not the --demo sandbox.";
        if (o.Replay is not null && !File.Exists(o.Replay)) return $"--replay: no such file: {o.Replay}";
        if (o.Screenshot is not null && o.Headless) return "--screenshot needs a window: drop --headless.";
        foreach (var p in o.Press)
            if (ScheduledKeysInput.Parse(p, out var error) is null) return "--press: " + error;
        if (o.Press.Count > 0 && o.Replay is not null) return "--press cannot be used with --replay: the recording holds the run's keys.";
        return null;
    }

    private static InputRecording? replay;

    /// <summary>A replay brings its own seed, start position and screen size.</summary>
    private static GameOptions ApplyReplayHeader(GameOptions options)
    {
        replay = null;
        if (options.Replay is null) return options;
        replay = InputRecording.Load(options.Replay);
        var h = replay.Info;
        return options with { Seed = h.Seed, Level = h.Level, Cycle = h.Cycle, Width = h.Width, Height = h.Height };
    }

    /// <summary>
    /// Puts the replay, or the scheduled keys, the bot and the recorder, in front of the host's own input. The
    /// recorder records what the game reads, so a recorded bot's run replays without the bot. Returns the recorder's
    /// writer (to dispose) and a function giving each frame's time step (the recorded one when replaying).
    /// </summary>
    public static (IDisposable? writer, Func<float, float> frameTime) WrapInput(GameOptions options)
    {
        if (replay is not null)
        {
            var source = new ReplayInput(replay);
            Input.Source = source;
            return (null, _ => source.NextDt);
        }
        if (options.Press.Count > 0)
            Input.Source = new ScheduledKeysInput(Input.Source, options.Press.Select(p => ScheduledKeysInput.Parse(p, out _)!.Value));
        if (options.Autoplay) Input.Source = new AutoPlayer(Input.Source, options.Seed ?? Environment.TickCount);
        if (options.Record is not null)
        {
            var writer = InputRecording.Create(options.Record, new InputRecording.Header
            {
                Seed = options.Seed ?? 0, Level = options.Level, Cycle = options.Cycle, Width = options.Width, Height = options.Height,
            });
            var recorder = new RecordingInput(Input.Source, writer);
            Input.Source = recorder;
            return (writer, dt => recorder.CurrentDt = dt);
        }
        return (null, dt => dt);
    }

    private static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(options.Width, options.Height);
        FirstScene.Load(host.Engine, options);
        var (writer, frameTime) = WrapInput(options);
        using (writer)
        {
            // A replay runs as long as its recording unless told otherwise.
            var frames = options.Frames ?? replay?.Frames.Count ?? 600;
            for (var i = 0; i < frames && !host.Engine.QuitRequested; i++) host.Step(frameTime(HeadlessHost.FrameSeconds));
        }
        if (options.Stats) Console.WriteLine(host.Stats.Report(host.Engine));
        return 0;
    }

    private static int RunWindow(GameOptions options)
    {
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            // A replay runs as long as its recording unless told otherwise.
            Frames = options.Frames ?? replay?.Frames.Count,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            Stats = options.Stats,
            TargetFps = options.Fps,
        };
        return DesktopHost.Run(desktop, host =>
        {
            FirstScene.Load(host.Engine, options);
            var (writer, frameTime) = WrapInput(options);
            if (writer is not null) host.DisposeAtExit(writer);
            host.FrameTime = frameTime;
        });
    }
}
