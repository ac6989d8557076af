using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>Sends raylib's warnings and errors (shader compile errors included) to the engine's log.</summary>
internal static unsafe class RaylibLog
{
    /// <summary>
    /// Called, instead of returning to raylib, when the window library reports that it could not start or could not
    /// make the window: raylib would go on into its OpenGL set-up and crash. Null once the window is open.
    /// </summary>
    public static Action? WindowSystemFailed { get; set; }

    public static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (WindowSystemFailed is { } failed && message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
            {
                // Into the log as information: the player's console gets the one no-display line instead.
                Platform.Debug.Log("raylib: " + message);
                failed();
            }
            if (level >= (int)TraceLogLevel.Error) Platform.Debug.LogError("raylib: " + message);
            else if (level >= (int)TraceLogLevel.Warning) Platform.Debug.Log("raylib: " + message);
        }
        catch
        {
            // Never let an exception cross into native code.
        }
    }
}
