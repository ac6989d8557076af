/*
 * Checks that the key-value store keeps its integers through flushes, corrupt files, torn
 * temporary files, full disks and overlapping saves. Each test points the static store at a file
 * in its own temporary folder; assigning FilePath again, even to the same path, makes the next
 * read come from disk. Saves go through AtomicFile, which writes a temporary file and then puts it
 * in the target's place, and tests swap its OpenTemporary hook to make a write fail or to hold it
 * open. The store, the hook and the log are static, so whatever a test replaces must be put back.
 */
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
        // Reset comes before the delete because it waits for a background save, which could
        // otherwise still be writing into the folder.
        KeyValueStore.Reset();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// An empty store, one plain key, and keys with quotes, markup characters, non-ASCII letters, a
    /// backslash and a newline, which the JSON writer has to escape. The values include both ends
    /// of the int range.
    /// </summary>
    public static TheoryData<string[], int[]> Stores => new()
    {
        { Array.Empty<string>(), Array.Empty<int>() },
        { new[] { "Level_0__SF" }, new[] { 12 } },
        { new[] { "a\"quote", "b<tag>&+", "c\u00e9t\u00e9 \u2603", "d\\slash\n", "e" }, new[] { int.MinValue, -1, 0, 7, int.MaxValue } },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_file_holds_the_bytes_the_serializer_writes_for_the_sorted_values(string[] keys, int[] values)
    {
        var sorted = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < keys.Length; i++) sorted[keys[i]] = values[i];
        // The standard serializer supplies the expected output, so the store's own writer has to
        // match its indentation and escaping exactly. Keys are sorted ordinally to keep the order
        // independent of culture.
        var expected = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(sorted, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

        using var written = new MemoryStream();
        KeyValueStore.Write(written, sorted);

        Assert.Equal(System.Text.Encoding.UTF8.GetString(expected), System.Text.Encoding.UTF8.GetString(written.ToArray()));
    }

    [Fact]
    public void Values_survive_a_flush_and_a_fresh_read()
    {
        // A key that was never set returns the caller's default.
        Assert.Equal(-7, KeyValueStore.GetInt("Level_0__SF", -7));
        KeyValueStore.SetInt("Level_0__SF", 12);
        KeyValueStore.SetInt("Level_0__MB", 3);
        KeyValueStore.Save();
        // Without this the reads below could be answered from memory and would prove nothing about
        // the file.
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(12, KeyValueStore.GetInt("Level_0__SF"));
        Assert.Equal(3, KeyValueStore.GetInt("Level_0__MB"));
        // The store file must be the only one left, so the temporary file is gone after the save.
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The contents fail in different ways: broken JSON, an array, a value that is not a number,
    /// and a literal null, which is valid JSON but holds no map of values.
    /// </summary>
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
        // The store must stay usable after the bad file is moved away, so a new value is saved and
        // read back from disk.
        KeyValueStore.SetInt("x", 1);
        KeyValueStore.Save();
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(1, KeyValueStore.GetInt("x"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_store_is_moved_aside_and_the_store_starts_empty_instead_of_hanging()
    {
        // Opening a pipe for reading normally blocks until some process opens it for writing, and
        // here none does, so the store has to notice the file's kind first.
        NonRegularFiles.MakeFifo(StoreFile);
        using var log = Debug.Capture();
        Assert.Equal(5, KeyValueStore.GetInt("x", 5));
        Assert.Contains("not a regular file", Assert.Single(log.Errors));
        Assert.False(File.Exists(StoreFile));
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
        // The reload must take the last complete file, with 9, and ignore the torn temporary file,
        // whose value is 1.
        KeyValueStore.FilePath = StoreFile;
        using var log = Debug.Capture();
        Assert.Equal(9, KeyValueStore.GetInt("kept"));
        Assert.Empty(log.Errors);
        KeyValueStore.SetInt("kept", 10);
        KeyValueStore.Save();
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(10, KeyValueStore.GetInt("kept"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_on_a_full_disk_keeps_the_old_file_and_reports_the_error_also_when_the_log_file_fails_too(bool inBackground)
    {
        KeyValueStore.SetInt("kept", 9);
        KeyValueStore.Save();
        var before = File.ReadAllBytes(StoreFile);
        var previousOpen = AtomicFile.OpenTemporary;
        var error = Console.Error;
        // Console errors are silenced and the log writer fails on purpose, so the save error is
        // reported while the log file is failing as well.
        Console.SetError(TextWriter.Null);
        Debug.SetLogWriter(NonRegularFiles.FullDiskWriter(), "corebreaker.log");
        try
        {
            // The real file is created first and a failing stream returned in its place, so there
            // is an actual temporary file whose removal can be checked below.
            AtomicFile.OpenTemporary = path => { File.Create(path).Dispose(); return new NonRegularFiles.FullDiskStream(); };
            KeyValueStore.SetInt("kept", 10);
            using var log = Debug.Capture();
            if (inBackground)
            {
                KeyValueStore.SaveInBackground();
                // The error of a background save appears only once the writer has run, so the log
                // may not be checked before this returns.
                KeyValueStore.WaitForSaves();
            }
            else KeyValueStore.Save();
            Assert.Contains("Could not save the key-value store", Assert.Single(log.Errors));
        }
        finally
        {
            AtomicFile.OpenTemporary = previousOpen;
            Debug.SetLogFile(null);
            Console.SetError(error);
        }
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // The failed save leaves the new value in memory while the file keeps the old one.
        Assert.Equal(10, KeyValueStore.GetInt("kept"));
    }

    [Fact]
    public void A_burst_of_saves_in_the_background_ends_with_the_last_one_on_disk_written_by_one_writer_at_a_time()
    {
        using var writer = new HeldWriter();
        KeyValueStore.SetInt("n", 0);
        KeyValueStore.SaveInBackground();
        writer.WaitUntilWriting();
        // While the first save is being written, each later one takes the place of the one still waiting.
        for (var i = 1; i <= 30; i++)
        {
            KeyValueStore.SetInt("n", i);
            KeyValueStore.SaveInBackground();
        }
        // Set but never saved. The waiting save must hold the values from the time it was
        // requested, so 99 may not reach the file.
        KeyValueStore.SetInt("n", 99);
        using var log = Debug.Capture();
        writer.Release();
        KeyValueStore.WaitForSaves();

        Assert.Contains("\"n\": 30", File.ReadAllText(StoreFile));
        // Of the 31 saves requested, two are written: the one with 0 that was already under way,
        // and the one with 30 that replaced the 29 waiting before it.
        Assert.Equal(2, writer.Opened);
        Assert.Equal(1, writer.MostAtOnce);
        Assert.Equal(new[] { "store.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Empty(log.Errors);
        Assert.Equal(99, KeyValueStore.GetInt("n"));
    }

    /// <summary>
    /// Each case is a call that must not return before the running save is on disk, since a
    /// quitting game or a reader of the file would otherwise miss the value 2.
    /// </summary>
    [Theory]
    [InlineData("save")]
    [InlineData("wait")]
    [InlineData("another file")]
    [InlineData("reset")]
    public void Quitting_switching_files_and_reading_back_wait_for_a_save_still_being_written(string next)
    {
        KeyValueStore.SetInt("kept", 1);
        KeyValueStore.Save();
        using var writer = new HeldWriter();
        KeyValueStore.SetInt("kept", 2);
        KeyValueStore.SaveInBackground();
        writer.WaitUntilWriting();
        // Scheduled before the call under test, because that call blocks this thread and nothing
        // after it could release the writer.
        writer.ReleaseSoon();

        switch (next)
        {
            case "save": KeyValueStore.Save(); break;
            case "wait": KeyValueStore.WaitForSaves(); break;
            case "another file": KeyValueStore.FilePath = Path.Combine(dir, "other.json"); break;
            case "reset": KeyValueStore.Reset(); break;
        }

        Assert.Contains("\"kept\": 2", File.ReadAllText(StoreFile));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The store's temporary files, opened as usual but held before their first byte until released, counting how many
    /// are open at once.
    /// </summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly Func<string, Stream> previous = AtomicFile.OpenTemporary;
        /// <summary>
        /// The first event tells the test that a write has begun, the second lets it go on. Both
        /// stay set once set, so later saves pass through without being held.
        /// </summary>
        private readonly ManualResetEventSlim writing = new(), released = new();
        private int open;
        private int opened;
        private int mostAtOnce;

        public HeldWriter() => AtomicFile.OpenTemporary = Open;

        public int Opened => Volatile.Read(ref opened);
        public int MostAtOnce => Volatile.Read(ref mostAtOnce);

        public void WaitUntilWriting() => Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the writer never started");
        public void Release() => released.Set();

        /// <summary>Releases the writer a little later, from another thread, so the caller is already waiting.</summary>
        public void ReleaseSoon() => _ = Task.Run(async () => { await Task.Delay(150); released.Set(); });

        /// <summary>
        /// Runs on the thread doing the save. It counts the opening, raises the recorded maximum if
        /// needed, signals the test and then waits to be released. The wait is limited, so a test
        /// that fails early cannot block the writer forever.
        /// </summary>
        private Stream Open(string path)
        {
            var now = Interlocked.Increment(ref open);
            Interlocked.Increment(ref opened);
            int seen;
            // Raises the maximum without a lock. With 2 open and 1 recorded, the exchange stores
            // 2; if another thread changed the record in between, the exchange fails and the loop
            // compares again with the newer value.
            while (now > (seen = Volatile.Read(ref mostAtOnce)) && Interlocked.CompareExchange(ref mostAtOnce, now, seen) != seen) { }
            writing.Set();
            released.Wait(TimeSpan.FromSeconds(30));
            return new Counted(path, () => Interlocked.Decrement(ref open));
        }

        public void Dispose()
        {
            // The order matters: the held writer is released, pending saves finish while the hook
            // is still in place, and only then is the old hook restored.
            released.Set();
            KeyValueStore.WaitForSaves();
            AtomicFile.OpenTemporary = previous;
        }

        /// <summary>A temporary file opened as the store opens it, saying when it is closed.</summary>
        private sealed class Counted(string path, Action closed) : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)
        {
            protected override void Dispose(bool disposing)
            {
                // The file is closed before the count drops, so a writer that opens the next one
                // is never counted as alone while this one is still open.
                base.Dispose(disposing);
                if (disposing) closed();
            }
        }
    }

    [Fact]
    public void A_save_while_another_process_writes_its_own_temporary_file_still_lands()
    {
        // Another game saving the same store holds its temporary file open, unshared, mid-write.
        using var other = new FileStream(StoreFile + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);
        // The save has to succeed although the plain ".tmp" name is taken, so it cannot depend on
        // that one name being free.
        KeyValueStore.SetInt("mine", 4);
        using var log = Debug.Capture();
        KeyValueStore.Save();
        Assert.Empty(log.Errors);
        KeyValueStore.FilePath = StoreFile;
        Assert.Equal(4, KeyValueStore.GetInt("mine"));
    }

    [Fact]
    public void Saves_at_once_from_two_writers_each_land_whole()
    {
        var target = Path.Combine(dir, "shared.json");
        // Each writer fills 1000 bytes with a single letter, from 'a' to 'z' and then round again,
        // so writer 26 writes 'a'. A file mixed from two writers would show as differing letters
        // or a wrong length.
        Parallel.For(0, 40, i => AtomicFile.Replace(target, s => s.Write(new byte[1000].Select(_ => (byte)('a' + i % 26)).ToArray())));
        var content = File.ReadAllBytes(target);
        Assert.Equal(1000, content.Length);
        Assert.All(content, b => Assert.Equal(content[0], b));
        Assert.Equal(new[] { "shared.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }
}
