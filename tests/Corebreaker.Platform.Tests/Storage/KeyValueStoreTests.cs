using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

[Collection("Engine")]
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cb-store-" + Guid.NewGuid().ToString("N"));
    private string StoreFile => Path.Combine(dir, "store.json");

    public KeyValueStoreTests()
    {
        Directory.CreateDirectory(dir);
        KeyValueStore.FilePath = StoreFile;
    }

    public void Dispose()
    {
        KeyValueStore.Reset();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Values_survive_a_flush_and_a_fresh_read()
    {
        Assert.Equal(-7, KeyValueStore.GetInt("Level_0__SF", -7));
        KeyValueStore.SetInt("Level_0__SF", 12);
        KeyValueStore.SetInt("Level_0__MB", 3);
        KeyValueStore.Save();
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(12, KeyValueStore.GetInt("Level_0__SF"));
        Assert.Equal(3, KeyValueStore.GetInt("Level_0__MB"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": \"text\"}")]
    [InlineData("null")]
    public void A_corrupt_file_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(StoreFile, content);
        using var log = Debug.Capture();
        Assert.Equal(5, KeyValueStore.GetInt("x", 5));
        Assert.Single(log.Errors);
        Assert.False(File.Exists(StoreFile));
        Assert.Single(Directory.GetFiles(dir, "store.json.corrupt-*"));
        KeyValueStore.SetInt("x", 1);
        KeyValueStore.Save();
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(1, KeyValueStore.GetInt("x"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_loses_nothing_flushed_before()
    {
        KeyValueStore.SetInt("kept", 9);
        KeyValueStore.Save();
        // A later flush died after writing half of its temporary file.
        File.WriteAllText(StoreFile + ".tmp", "{ \"kept\": 1, \"torn");
        KeyValueStore.FilePath = StoreFile;
        using var log = Debug.Capture();
        Assert.Equal(9, KeyValueStore.GetInt("kept"));
        Assert.Empty(log.Errors);
        KeyValueStore.SetInt("kept", 10);
        KeyValueStore.Save();
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(10, KeyValueStore.GetInt("kept"));
    }
}
