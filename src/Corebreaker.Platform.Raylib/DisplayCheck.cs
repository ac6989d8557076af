using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Whether a window can be opened. On Linux the window library crashes the process when there is no X display,
/// so we ask the X library ourselves first.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>The line printed when no window can be opened.</summary>
    public const string NoDisplayAdvice = "run with --headless, or start it under a display (for example: xvfb-run -a dotnet run --project src/Corebreaker).";

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display: the DISPLAY environment variable is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "no display: the X11 client library (libX11) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr))
            {
                reason = "no display: libX11 lacks XOpenDisplay";
                return false;
            }
            var open = (delegate* unmanaged<IntPtr, IntPtr>)openPtr;
            var close = (delegate* unmanaged<IntPtr, int>)closePtr;
            var d = open(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"no display: cannot connect to the X display \"{display}\"";
                return false;
            }
            close(d);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
