/*
 * Turns the process arguments into one GameOptions value and passes it to Launcher.Run, whose
 * return value becomes the exit code. Main first puts the raw arguments to OpensWindow, so that
 * the display check can start before System.CommandLine has parsed anything. The options belong to
 * the root command, whose action runs only when no subcommand is chosen. A finally block settles
 * the display check however the command ends.
 */
using System.CommandLine;

namespace Corebreaker;

/// <summary>The command line: parses the options and hands them to the launcher.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The display check before a window opens loads the graphics driver (about 100 ms): a run that will open a
        // window starts it now, alongside the command line, the data folder and the settings.
        if (OpensWindow(args)) Corebreaker.Platform.Raylib.DisplayCheck.CheckAhead();
        // The nullable options read as null when absent, which lets the action below tell "not
        // given" from a given value. The plain bool ones read as false, and those with a
        // DefaultValueFactory read as their default.
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, with fixed 1/60 s frames." };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames." };
        var seed = new Option<int?>("--seed") { Description = "Seed the shared random generator, so a run repeats." };
        var level = new Option<string?>("--level") { Description = "Start at level N of the catalogue (0-based), or play the level NAME (of the catalogue or one you imported); without it (and --cycle) the game continues where the last run left off." };
        var levelFile = new Option<string?>("--level-file") { Description = "Play the level file FILE on its own." };
        var cycle = new Option<int?>("--cycle") { Description = "Start in New-Game-Plus cycle N." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays: it aims at exposed cubes of the held colour, then at the core." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of frame --screenshot-frame to FILE (window only)." };
        var screenshotFrame = new Option<int>("--screenshot-frame") { Description = "The frame --screenshot captures.", DefaultValueFactory = _ => 60 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the store, the log and the events (default: $XDG_DATA_HOME/corebreaker or ~/.local/share/corebreaker)." };
        var width = new Option<int?>("--width") { Description = "Window width in pixels (default: the size the window had last time, else 1280)." };
        var height = new Option<int?>("--height") { Description = "Window height in pixels (default: the size the window had last time, else 720)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen." };
        var record = new Option<string?>("--record") { Description = "Record the run's input (and seed) to FILE." };
        var replay = new Option<string?>("--replay") { Description = "Play back the input recorded in FILE." };
        var stats = new Option<bool>("--stats") { Description = "Print frame-time percentiles, physics time, draw calls and live objects at exit." };
        var demo = new Option<bool>("--demo") { Description = "Open the backend sandbox: thousands of cubes, a sky, a label and a button." };
        var demoCubes = new Option<int>("--demo-cubes") { Description = "How many cubes the --demo sandbox shows.", DefaultValueFactory = _ => Corebreaker.Platform.Raylib.Demo.DemoScene.DefaultCubeCount };
        var fps = new Option<int>("--fps") { Description = "Frames per second the window is held to; 0 runs as fast as it can.", DefaultValueFactory = _ => 60 };

        var checkLayout = new Option<string?>("--check-layout") { Description = "At frames F1,F2,... check that no interface element overlaps another or leaves the window; report at exit (exit code 5 on a clash)." };
        // Each key needs its own option, as in "--press 5@120 --press 6@130"; a second value after
        // one --press is not taken as part of it.
        var press = new Option<string[]>("--press")
        {
            Description = "Press a key at a frame, as KEY@FRAME (5@120 presses the top-row 5 in frame 120); may be repeated.",
            AllowMultipleArgumentsPerToken = false,
        };

        var root = new RootCommand("Corebreaker: break the sculpture, reach the core.");
        // The parser knows only the options added here. A new one must join this list, or its use
        // on the command line is a parse error, and must also be copied into GameOptions below.
        foreach (var o in new Option[] { headless, frames, seed, level, levelFile, cycle, autoplay, screenshot, screenshotFrame, dataDir, width, height, fullscreen, record, replay, stats, demo, demoCubes, fps, press, checkLayout })
            root.Options.Add(o);

        // Runs inside Invoke, after a successful parse; help, --version and parse errors are
        // answered by the library without reaching it.
        root.SetAction(result =>
        {
            // Some options fill two properties, because the default alone would hide whether the
            // user asked for it. "--level 3" gives Level 3 and no LevelName, and "--level Cup"
            // gives Level 0 and LevelName "Cup". Without --level the result is 0 and null, which
            // only StartGiven tells apart from "--level 0". In the same way SizeGiven separates an
            // explicit 1280 from the fallback.
            var options = new GameOptions
            {
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Seed = result.GetValue(seed),
                Level = LevelNumber(result.GetValue(level)) ?? 0,
                LevelName = LevelNumber(result.GetValue(level)) is null ? result.GetValue(level) : null,
                LevelFile = result.GetValue(levelFile),
                Cycle = result.GetValue(cycle) ?? 0,
                StartGiven = result.GetValue(level) is not null || result.GetValue(cycle) is not null || result.GetValue(levelFile) is not null,
                SizeGiven = result.GetValue(width) is not null || result.GetValue(height) is not null,
                Autoplay = result.GetValue(autoplay),
                Screenshot = result.GetValue(screenshot),
                ScreenshotFrame = result.GetValue(screenshotFrame),
                DataDir = result.GetValue(dataDir),
                Width = result.GetValue(width) ?? 1280,
                Height = result.GetValue(height) ?? 720,
                Fullscreen = result.GetValue(fullscreen),
                Record = result.GetValue(record),
                Replay = result.GetValue(replay),
                Stats = result.GetValue(stats),
                Demo = result.GetValue(demo),
                Press = result.GetValue(press) ?? Array.Empty<string>(),
                DemoCubes = result.GetValue(demoCubes),
                Fps = result.GetValue(fps),
                CheckLayout = result.GetValue(checkLayout),
            };
            return Launcher.Run(options);
        });
        // Accepts digits with an optional leading sign and nothing else, whatever the machine's
        // culture. "12" is a number, while "1,000", "3 " and a value too large for int yield null
        // and so count as names. A level whose name is all digits is therefore read as an index.
        static int? LevelNumber(string? text)
            => int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

        // Added before the parse, since the parser can only match subcommands it already knows.
        foreach (var command in ExtraCommands.All()) root.Subcommands.Add(command);
        try
        {
            // Invalid arguments do not throw here: the parse result carries the errors, and Invoke
            // prints them and returns a non-zero code.
            return root.Parse(args).Invoke();
        }
        finally
        {
            // Reached after an exception too, and also when OpensWindow was false and CheckAhead
            // never ran, so SettleAhead has to cope with nothing having been started.
            Corebreaker.Platform.Raylib.DisplayCheck.SettleAhead();
        }
    }

    /// <summary>Whether the command line plays in a window: no subcommand, no --headless, no help or version request.</summary>
    public static bool OpensWindow(IReadOnlyList<string> args)
    {
        // Only the first argument can name a subcommand here. In "--level 3" the bare "3" comes
        // second and is an option's value, so it must not count as one. An empty command line
        // passes on and opens a window.
        if (args.Count > 0 && !args[0].StartsWith('-')) return false;
        foreach (var a in args)
            if (a is "--headless" or "--help" or "-h" or "-?" or "/?" or "/h" or "--version") return false;
        // This is a guess made before parsing, not a validation: "--frames abc" also gets here,
        // and the parser rejects it later.
        return true;
    }
}
