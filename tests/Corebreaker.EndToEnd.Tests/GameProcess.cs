using Xunit.Abstractions;
using System.Diagnostics;
using System.Text;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>Runs the built executable in a virtual X display and collects its output.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    /// <summary>The executable's assembly, copied next to the tests by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Corebreaker.dll");

    /// <summary>
    /// Starts <c>xvfb-run -a dotnet Corebreaker.dll</c> with <paramref name="args"/> and a private data folder in
    /// <paramref name="dataDir"/>, waits at most <paramref name="timeoutSeconds"/> and returns its exit code and output.
    /// </summary>
    public static Result Run(ITestOutputHelper? log, string dataDir, params string[] args) => Run(log, dataDir, 180, args);

    public static Result Run(ITestOutputHelper? log, string dataDir, int timeoutSeconds, params string[] args)
    {
        var xvfb = WindowSupport.XvfbRun
                   ?? throw new InvalidOperationException("xvfb-run is not installed: window tests cannot run (apt-get install xvfb xauth).");
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", GameDll, "--data-dir", dataDir }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);

        var output = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s\n{output}");
        }
        process.WaitForExit();
        var text = output.ToString();
        log?.WriteLine(text.Length > 4000 ? text[^4000..] : text);
        return new Result(process.ExitCode, text, clock.Elapsed);
    }
}
