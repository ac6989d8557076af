using Corebreaker.Platform;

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
        Debug.SetLogFile(Path.Combine(DataPaths.DataFolder, LogFileName));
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
        if (o.Level < 0 || o.Cycle < 0) return "--level and --cycle must be 0 or more.";
        if (o.Autoplay) return "--autoplay is not available yet: the bot arrives with firing and projectiles.";
        if (o.Record is not null || o.Replay is not null) return "--record and --replay are not available yet: they arrive with the bot.";
        if (o.Screenshot is not null && o.Headless) return "--screenshot needs a window: drop --headless.";
        return null;
    }

    private static int RunHeadless(GameOptions options)
    {
        using var host = new HeadlessHost(options.Width, options.Height);
        FirstScene.Load(host.Engine, options);
        var frames = options.Frames ?? 600;
        host.Step(frames);
        if (options.Stats) Console.WriteLine(host.Stats.Report(host.Engine));
        return 0;
    }

    private static int RunWindow(GameOptions options)
    {
        Console.Error.WriteLine("The window is not available yet; run with --headless.");
        return 2;
    }
}
