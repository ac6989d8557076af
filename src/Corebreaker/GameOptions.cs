namespace Corebreaker;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public int Level { get; init; }

    /// <summary>A level named on the command line (one of the catalogue's or an imported one) instead of a number.</summary>
    public string? LevelName { get; init; }

    /// <summary>A level file to play, given by path.</summary>
    public string? LevelFile { get; init; }

    /// <summary>The level <see cref="LevelName"/> or <see cref="LevelFile"/> comes to, played as a catalogue of its own.</summary>
    public Corebreaker.Game.CubicChunk.LevelData? UserLevel { get; init; }
    public int Cycle { get; init; }
    /// <summary>True when --level or --cycle chose the start; otherwise the run continues from the progress kept.</summary>
    public bool StartGiven { get; init; }
    /// <summary>True when --width or --height chose the window's size; otherwise the size kept from the last run is used.</summary>
    public bool SizeGiven { get; init; }
    public bool Autoplay { get; init; }
    public string? Screenshot { get; init; }
    public int ScreenshotFrame { get; init; } = 60;
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Stats { get; init; }
    public bool Demo { get; init; }
    public IReadOnlyList<string> Press { get; init; } = Array.Empty<string>();
    public int DemoCubes { get; init; } = Corebreaker.Platform.Raylib.Demo.DemoScene.DefaultCubeCount;
    public int Fps { get; init; } = 60;
    /// <summary>Frames ("20,40") at which --check-layout checks the interface's layout; null checks nothing.</summary>
    public string? CheckLayout { get; init; }
}
