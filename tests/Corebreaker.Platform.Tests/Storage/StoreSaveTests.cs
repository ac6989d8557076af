/*
 * Saves the key-value store twice while a reader holds the first file open, to show that the
 * second save puts a new file under the name. The store is static, so the constructor resets the
 * platform's statics and then points the store at a temporary folder, and Dispose resets them
 * again before deleting it.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

/// <summary>A save replaces the store's file as a whole, by renaming a finished file over it, never by writing into it.</summary>
[Collection("Engine")]
public sealed class StoreSaveTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cb-store-save-").FullName;
    private string StoreFile => Path.Combine(dir, KeyValueStore.FileName);

    public StoreSaveTests()
    {
        PlatformStatics.ResetAll();
        KeyValueStore.FilePath = StoreFile;
    }

    public void Dispose()
    {
        PlatformStatics.ResetAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_reader_of_the_old_file_keeps_it_whole_while_the_new_one_takes_its_name_and_nothing_else_is_left()
    {
        KeyValueStore.SetInt("Level_0__SF", 1);
        KeyValueStore.Save();
        // Sharing Delete as well as ReadWrite lets the file be replaced on Windows while this
        // handle is open.
        using var reader = new FileStream(StoreFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var before = new StreamReader(reader).ReadToEnd();
        using var log = Debug.Capture();

        KeyValueStore.SetInt("Level_0__SF", 22);
        KeyValueStore.SetInt("Level_0__SR", 3);
        KeyValueStore.Save();

        reader.Position = 0;
        // Reading again through the same handle would show the new values if the save had written
        // into the old file.
        Assert.Equal(before, new StreamReader(reader).ReadToEnd());
        var after = File.ReadAllText(StoreFile);
        Assert.Contains("22", after);
        Assert.Contains("Level_0__SR", after);
        Assert.Equal(new[] { StoreFile }, Directory.GetFiles(dir));
        Assert.Empty(log.Errors);
    }
}
