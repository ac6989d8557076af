using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

/// <summary>The data folder's lock: one holder at a time, the second told who holds it, free again once released.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cb-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_second_holder_is_refused_and_told_who_holds_the_folder_until_the_first_releases_it()
    {
        var first = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(folder, out var holder));
        Assert.StartsWith($"process {Environment.ProcessId}, started ", holder);

        first!.Dispose();
        using var second = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(second);
        // Releasing the first one again must not take the second one's owner file away.
        first.Dispose();
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.OwnerFileName)));
    }
}
