/*
 * Checks that a log file that cannot be written never disturbs the program: logging goes on, the
 * fault is reported once, and closing does not throw. A full disk is simulated by writers from
 * NonRegularFiles. The constructor swaps the process's error stream for a string, which is where
 * the report is read, and Dispose puts it back.
 */
using Corebreaker.Platform;
using Corebreaker.Platform.Tests.Storage;

namespace Corebreaker.Platform.Tests.Logging;

[Collection("Engine")]
public sealed class DebugLogTests : IDisposable
{
    private readonly TextWriter previousError = Console.Error;
    private readonly StringWriter standardError = new();

    public DebugLogTests()
    {
        // Keeps ordinary log lines off the console, so that the report is the only line the
        // captured error stream should hold.
        Debug.ConsoleOutput = false;
        Console.SetError(standardError);
    }

    public void Dispose()
    {
        // The log is closed while the error stream is still replaced, so a late report lands in
        // the string and not in the test run's output.
        Debug.SetLogFile(null);
        Console.SetError(previousError);
        Debug.ConsoleOutput = true;
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_reported_once_and_the_log_carries_on_without_it()
    {
        Debug.SetLogWriter(NonRegularFiles.FullDiskWriter(), "corebreaker.log");
        using var log = Debug.Capture();
        Debug.Log("first");
        Debug.LogError("second");
        Debug.Log("third");
        Assert.Equal(new[] { "first", "second", "third" }, log.Lines.Select(l => l.Text));
        // Three lines were logged but one report is expected: the file is given up after the first
        // failure and not tried again.
        var report = Assert.Single(standardError.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("corebreaker.log", report);
        Assert.Contains("No space left on device", report);
        Debug.SetLogFile(null);
    }

    [Fact]
    public void Closing_a_log_file_whose_last_lines_cannot_be_written_does_not_throw()
    {
        // Buffered lines meet the full disk only when the file is closed, as at the end of a run.
        Debug.SetLogWriter(new StreamWriter(new NonRegularFiles.FullDiskStream()), "corebreaker.log");
        // Short enough to stay in the StreamWriter's buffer, so logging it succeeds and the
        // failure waits for the close.
        Debug.Log("buffered");
        Assert.Null(Record.Exception(() => Debug.SetLogFile(null)));
        using var log = Debug.Capture();
        // Logging must still work after the failed close, now without a file.
        Debug.Log("after");
        Assert.Equal("after", Assert.Single(log.Lines).Text);
    }
}
