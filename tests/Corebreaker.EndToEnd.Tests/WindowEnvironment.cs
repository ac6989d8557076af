using System.Diagnostics;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>
/// How the end-to-end tests get a window: the current display if there is one, else a virtual one through
/// xvfb-run. Without either the window tests skip with the reason, except under CI=true, where they run (and fail).
/// </summary>
public static class WindowEnvironment
{
    private static readonly Lazy<(bool ok, string reason, bool useXvfb)> probe = new(Probe);

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when a window can be had; otherwise why not.</summary>
    public static string? Unavailable => probe.Value.ok ? null : probe.Value.reason;

    public static bool UseXvfb => probe.Value.useXvfb;

    private static (bool, string, bool) Probe()
    {
        if (!OperatingSystem.IsLinux()) return (true, "", false);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && Corebreaker.Platform.Raylib.DisplayCheck.CanOpenWindow(out _))
            return (true, "", false);
        if (FindOnPath("xvfb-run") is not null) return (true, "", true);
        return (false, "no display and no xvfb-run (install the xvfb package to run the window tests)", false);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped with the reason when none can be had, unless CI=true.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Unavailable is { } reason && !WindowEnvironment.InCi) Skip = reason;
    }
}

/// <summary>The real executable, run as a child process.</summary>
public static class Executable
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Corebreaker.dll");

    /// <summary>Runs the game with <paramref name="args"/>, in a window (under Xvfb when needed) unless told otherwise.</summary>
    public static Result Run(IEnumerable<string> args, bool window = true, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180,
        string? workingDirectory = null)
    {
        // xvfb-run -a picks a display number by looking for a free lock file; two servers starting at the same
        // moment on a busy machine can pick the same one, and the loser's window fails to open. That is the test
        // machine's problem, not the game's: try again on a fresh server.
        var list = args.ToList();
        // Window runs go as fast as they can: what they check is counted in frames, and the game's own time per frame
        // comes from the recording on a replay.
        if (window && !list.Contains("--fps")) list.AddRange(new[] { "--fps", "0" });
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(list, window, environment, timeoutSeconds, workingDirectory);
            if (attempt >= 3 || !window || !result.Stderr.Contains("Failed to initialize GLFW", StringComparison.Ordinal)) return result;
            Thread.Sleep(500 * attempt);
        }
    }

    private static Result RunOnce(IReadOnlyList<string> args, bool window, IDictionary<string, string?>? environment, int timeoutSeconds,
        string? workingDirectory)
    {
        if (window && WindowEnvironment.Unavailable is { } reason) Assert.Fail("A window test cannot run: " + reason);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        if (window && WindowEnvironment.UseXvfb)
        {
            psi.FileName = WindowEnvironment.FindOnPath("xvfb-run")!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet, Dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
            psi.ArgumentList.Add(Dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not finish within {timeoutSeconds} s.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
