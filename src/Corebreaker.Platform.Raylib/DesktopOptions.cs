namespace Corebreaker.Platform.Raylib;

/// <summary>How the desktop window runs.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Corebreaker";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Shrink the window to the monitor when it is larger (a size kept from a bigger monitor).</summary>
    public bool FitToMonitor { get; init; }

    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system choose.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of frame <see cref="ScreenshotFrame"/> to this file.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrame { get; init; } = 60;

    /// <summary>Print frame-time figures and draw calls at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Open the window hidden (it still renders and reads back).</summary>
    public bool Hidden { get; init; }

    /// <summary>Four-sample anti-aliasing (doubles the cost under a software renderer).</summary>
    public bool Msaa { get; init; }

    /// <summary>Escape closes the window.</summary>
    public bool EscapeQuits { get; init; } = true;

    /// <summary>Open a sound device (silent when none is present).</summary>
    public bool Audio { get; init; } = true;
}
