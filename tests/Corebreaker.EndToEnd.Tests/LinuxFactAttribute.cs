namespace Corebreaker.EndToEnd.Tests;

/// <summary>A test of behaviour only Linux has (its display variables): reported skipped elsewhere, never passed silently.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux: it runs the game without the X11 and Wayland display variables";
    }
}
