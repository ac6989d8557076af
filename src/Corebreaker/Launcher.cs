using Corebreaker.Game;
using Corebreaker.Platform;
using Corebreaker.Platform.Raylib;

namespace Corebreaker;

/// <summary>Sets up the data folder, the log and the random seed, builds the first scene and runs a host.</summary>
public static class Launcher
{
    public const string LogFileName = "corebreaker.log";

    /// <summary>Exit code when another game holds the data folder.</summary>
    public const int DataFolderBusyExitCode = 4;

    public static int Run(GameOptions options)
    {
        if (Validate(options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        string folder;
        try
        {
            folder = options.DataDir ?? DataPaths.DefaultDataFolder();
            DataPaths.DataFolder = folder;
            Directory.CreateDirectory(DataPaths.DataFolder);
        }
        catch (DirectoryNotFoundException e) when (options.DataDir is null)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {options.DataDir ?? DataPaths.DataFolder}: {e.Message}");
            return 2;
        }
        if (UserLevelStart.Resolve(ref options, DataPaths.DataFolder) is { } levelProblem)
        {
            Console.Error.WriteLine(levelProblem);
            return 2;
        }
        // Before anything writes there: a second game on the same folder must leave the first one's files alone.
        var folderLock = DataFolderLock.TryAcquire(DataPaths.DataFolder, out var holder);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"The data folder {DataPaths.DataFolder} is in use by another Corebreaker ({holder}); close that one first, or run this one with --data-dir DIR.");
            return DataFolderBusyExitCode;
        }
        using (folderLock)
        {
            Debug.SetLogFile(Path.Combine(DataPaths.DataFolder, LogFileName));
            WindowSystemFailed.BeforeRetry = () =>
            {
                KeyValueStore.WaitForSaves();
                Debug.SetLogFile(null);
                folderLock.Dispose();
            };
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
            options = ApplySettings(options);
            if (!options.Demo) StartAhead(options);
            try
            {
                return options.Headless ? RunHeadless(options) : RunWindow(options);
            }
            finally
            {
                // Closing the window, Quit and the end of a run all keep what the store and the settings hold.
                KeyValueStore.Save();
                SettingsFile.Save(SettingsFile.DefaultPath, SettingsToKeep(options));
                Debug.SetLogFile(null);
            }
        }
    }

    /// <summary>
    /// Reads settings.json, and the start position kept from the last run unless --level or --cycle (or a replay)
    /// chose one or the bot plays (its runs start at the first level, so they repeat). A bot's run, a recording and a replay use the default controls and interface scale, so that they repeat
    /// anywhere.
    /// </summary>
    private static GameOptions ApplySettings(GameOptions options)
    {
        Settings.Reset();
        var settings = SettingsFile.Load(SettingsFile.DefaultPath);
        keptFullscreen = settings.Fullscreen;
        if (options.Fullscreen) settings = settings with { Fullscreen = true };
        if (options.Autoplay || options.Record is not null || options.Replay is not null)
        {
            var defaults = new Settings();
            settings = settings with
            {
                OrbitSensitivity = defaults.OrbitSensitivity, InvertOrbitY = defaults.InvertOrbitY, FireWithLeftButton = defaults.FireWithLeftButton,
                InterfaceScale = defaults.InterfaceScale,
            };
        }
        Settings.Current = settings;
        if (!options.StartGiven && replay is null && !options.Demo && !options.Autoplay)
        {
            var (level, cycle) = PlayProgress.Load(PlayScene.Catalogue.Count);
            options = options with { Level = level, Cycle = cycle };
        }
        if (!options.SizeGiven && replay is null && settings.WindowWidth is { } w && settings.WindowHeight is { } h)
            options = options with { Width = w, Height = h };
        return options;
    }

    private static bool keptFullscreen;

    /// <summary>
    /// Work the first frames would otherwise wait for, started on threads of their own while the window opens and the
    /// first scene builds: the synthesized sounds, the structure's atlas and the meteorite arrows' pixels, the first level's file (read and parsed, when the run goes straight
    /// into a catalogue level) and the warm-up of the code the first frames run.
    /// </summary>
    private static void StartAhead(GameOptions options)
    {
        SoundClips.MakeAhead();
        StructureArt.PaintAhead();
        MeteoriteMarker.DrawArrowsAhead();
        if (!ShowsFirstScreen(options) && options.UserLevel is null && options.Level < PlayScene.Catalogue.Count
            && PlayScene.Catalogue[options.Level] is { FilePath: "" } level)
            CubicChunk.PrefetchLevelFile(level.FileName);
        WarmUp.Start([.. HotTypes.All, .. RaylibHotTypes.All]);
    }

    /// <summary>The settings written at exit: --fullscreen holds for its run only, unless the player chose full screen meanwhile.</summary>
    private static Settings SettingsToKeep(GameOptions options)
        => options.Fullscreen && Settings.Current.Fullscreen ? Settings.Current with { Fullscreen = keptFullscreen } : Settings.Current;

    /// <summary>Whether the run opens on the first screen (Continue, New game) rather than straight in a level.</summary>
    internal static bool ShowsFirstScreen(GameOptions o)
        => !o.Headless && !o.StartGiven && !o.Autoplay && !o.Demo && o.Replay is null && o.Record is null;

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
        if (o.CheckLayout is not null && LayoutProbe.ParseFrames(o.CheckLayout) is null) return "--check-layout: give frames as positive whole numbers separated by commas, for example 20,40.";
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

    /// <summary>Exit code when --check-layout found a clash.</summary>
    public const int LayoutProblemExitCode = 5;

    private static LayoutProbe? layoutProbe;

    private static void AddLayoutProbe(Engine engine, GameOptions options)
    {
        layoutProbe = options.CheckLayout is { } text && LayoutProbe.ParseFrames(text) is { } frames ? new LayoutProbe(frames) : null;
        if (layoutProbe is not null) engine.FrameSystems.Add(layoutProbe);
    }

    /// <summary>Prints what --check-layout found and turns a clash into its exit code.</summary>
    private static int WithLayoutReport(int code)
    {
        if (layoutProbe is null) return code;
        foreach (var line in layoutProbe.Report) Console.WriteLine(line);
        return code == 0 && layoutProbe.Problems > 0 ? LayoutProblemExitCode : code;
    }

    private static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(options.Width, options.Height);
        FirstScene.Load(host.Engine, options);
        AddLayoutProbe(host.Engine, options);
        var (writer, frameTime) = WrapInput(options);
        using (writer)
        {
            // A replay runs as long as its recording unless told otherwise.
            var frames = options.Frames ?? replay?.Frames.Count ?? 600;
            for (var i = 0; i < frames && !host.Engine.QuitRequested; i++) host.Step(frameTime(HeadlessHost.FrameSeconds));
        }
        if (options.Stats) Console.WriteLine(host.Stats.Report(host.Engine));
        return WithLayoutReport(0);
    }

    private static int RunWindow(GameOptions options)
    {
        var desktop = new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = Settings.Current.Fullscreen,
            VSync = Settings.Current.VSync,
            FitToMonitor = !options.SizeGiven && replay is null,
            X = options.SizeGiven || replay is not null ? null : Settings.Current.WindowX,
            Y = options.SizeGiven || replay is not null ? null : Settings.Current.WindowY,
            // Escape opens the pause menu; the window's close button and the menu's Quit end the game.
            EscapeQuits = options.Demo,
            // A replay runs as long as its recording unless told otherwise.
            Frames = options.Frames ?? replay?.Frames.Count,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            Stats = options.Stats,
            TargetFps = options.Fps,
        };
        return WithLayoutReport(DesktopHost.Run(desktop, host =>
        {
            FirstScene.Load(host.Engine, options, ShowsFirstScreen(options));
            AddLayoutProbe(host.Engine, options);
            var (writer, frameTime) = WrapInput(options);
            if (writer is not null) host.DisposeAtExit(writer);
            host.FrameTime = frameTime;
        }));
    }
}
