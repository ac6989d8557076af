/*
 * Checks that the event log survives a disk that takes no writes: events are dropped without an
 * exception reaching the caller. Teardown resets the static log and the debug log file.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

[Collection("Engine")]
public sealed class LocalEventLogTests : IDisposable
{
    public void Dispose()
    {
        LocalEventLog.Reset();
        Debug.SetLogFile(null);
    }

    [Fact]
    public void Events_on_a_full_disk_are_reported_once_and_dropped_also_when_the_log_file_fails_too()
    {
        // The kernel's full device: every write fails with "No space left on device".
        LocalEventLog.FilePath = "/dev/full";
        var error = Console.Error;
        Console.SetError(TextWriter.Null);
        Debug.SetLogWriter(NonRegularFiles.FullDiskWriter(), "corebreaker.log");
        try
        {
            using var log = Debug.Capture();
            LocalEventLog.Write("test", "Progress");
            LocalEventLog.Write("test", "Progress");
            // Two events fail but only one error is allowed, so a full disk does not flood the
            // log.
            Assert.Contains("Could not write analytics events to /dev/full", Assert.Single(log.Errors));
        }
        finally { Console.SetError(error); }
    }
}
