using System.Diagnostics;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// What happens when the window library's own connection to the display fails after our check passed (a busy X
/// server refuses a connection now and then). Raylib would carry on into its OpenGL set-up and crash the process, so
/// the failure is caught in raylib's log callback, before that: the run starts once more as a fresh process (the
/// first attempt's resources released first), and when that also fails it ends with the no-display line and
/// <see cref="DesktopHost.NoDisplayExitCode"/>.
/// </summary>
public static class WindowSystemFailed
{
    /// <summary>Set in the second attempt's environment, so it does not start a third.</summary>
    public const string RetryVariable = "COREBREAKER_WINDOW_RETRY";

    /// <summary>The line printed when the window library cannot reach the display.</summary>
    public static WindowProblem Problem { get; } = new("no display: the window library could not connect to the X display", DisplayCheck.NoDisplayAdvice);

    /// <summary>Releases what a second process needs (the data folder's lock, the log file) before it starts.</summary>
    public static Action? BeforeRetry { get; set; }

    /// <summary>Ends the process: with the exit code of a second attempt, or with the no-display line.</summary>
    internal static void Handle()
    {
        var code = DesktopHost.NoDisplayExitCode;
        try
        {
            if (Environment.GetEnvironmentVariable(RetryVariable) is null && Relaunch() is { } started)
            {
                started.WaitForExit();
                code = started.ExitCode;
            }
            else Console.Error.WriteLine(Problem.Line);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Console.Error.WriteLine(Problem.Line);
        }
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(code);
    }

    /// <summary>Starts this program again with the same arguments; null when it cannot tell how it was started.</summary>
    private static Process? Relaunch()
    {
        var path = Environment.ProcessPath;
        if (path is null) return null;
        var args = Environment.GetCommandLineArgs();
        var psi = new ProcessStartInfo(path) { UseShellExecute = false };
        // Under the dotnet host the first argument is the program's own assembly, which the host needs again.
        var hosted = Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        foreach (var a in hosted ? args : args.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment[RetryVariable] = "1";
        BeforeRetry?.Invoke();
        return Process.Start(psi);
    }
}
