/*
 * Loads level files by name through DeserializeCubeArray and checks the returned record together
 * with the log lines. The constructor points the static DataPaths.AssetFolder at a new temporary
 * folder and Dispose puts the old one back, so a test sees only the files it made there, mostly
 * through Put. Tests of slow or stuck reads pass their own ILevelFileRequest instead. The asset
 * folder, the read-ahead and the request timeout are shared static state, so the class sits in the
 * same xunit collection as the fuzz tests, whose members do not run in parallel with each other.
 */
using Corebreaker.Platform;
using Corebreaker.Platform.Tests.Storage;
using static Corebreaker.Game.CubicChunk;
using static Corebreaker.Game.Tests.level.LevelFixtures;

namespace Corebreaker.Game.Tests.level;

[Collection("Engine")]
public sealed class LevelFileLoadTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder that was set
    /// before the constructor replaces it.
    /// </summary>
    private readonly string previousAssets = DataPaths.AssetFolder;
    private readonly string assets = Directory.CreateTempSubdirectory("corebreaker-assets-").FullName;
    private readonly string levels;

    public LevelFileLoadTests()
    {
        DataPaths.AssetFolder = assets;
        levels = Path.Combine(assets, "Resources", "SavedCubeStructures");
        Directory.CreateDirectory(levels);
    }

    public void Dispose()
    {
        DataPaths.AssetFolder = previousAssets;
        Directory.Delete(assets, true);
    }

    private void Put(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(levels, name + ".xml"), bytes);

    [Fact]
    public void A_level_file_is_read_from_the_asset_folder_with_its_log_lines()
    {
        var bytes = Document(Ball(4));
        Put("ball", bytes);
        using var log = Debug.Capture();
        var record = DeserializeCubeArray("ball");
        // Ball(4) lists 4 x 4 x 4 = 64 cells.
        Assert.Equal(64, record.Cubes!.Count);
        var path = Path.Combine(assets, "Resources", "SavedCubeStructures", "ball.xml");
        // The read runs beside the game; each poll that finds it unfinished says "Waiting".
        Assert.Equal(new[] { "Atempting to get file " + path, bytes.Length.ToString() }, log.Infos.Where(l => l != "Waiting"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The general failure line comes first and the line with the path and reason last. The reason
    /// gives the path relative to the asset folder.
    /// </summary>
    [Fact]
    public void A_missing_file_gives_the_empty_record_and_the_failure_lines()
    {
        using var log = Debug.Capture();
        var record = DeserializeCubeArray("nowhere");
        Assert.Null(record.Cubes);
        Assert.Equal("FAILED TO LOAD FROM FILE", log.Errors.First());
        Assert.Contains(LevelFilePath("nowhere"), log.Infos);
        Assert.Equal($"Level file {LevelFilePath("nowhere")} could not be read: not found: {Path.Combine("Resources", "SavedCubeStructures", "nowhere.xml")}", log.Errors.Last());
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    [InlineData("a link to a device")]
    public void Something_other_than_a_file_is_a_failed_load_with_its_reason_not_a_hang(string what)
    {
        var path = Path.Combine(levels, "special.xml");
        // The three fail in different ways if simply opened and read: a pipe without a writer
        // blocks the open, a folder cannot be read as a file, and /dev/zero has no end.
        if (what == "a pipe") NonRegularFiles.MakeFifo(path);
        else if (what == "a folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        using var log = Debug.Capture();
        var record = DeserializeCubeArray("special");
        Assert.Null(record.Cubes);
        Assert.Equal("FAILED TO LOAD FROM FILE", log.Errors.First());
        Assert.StartsWith($"Level file {LevelFilePath("special")} could not be read: ", log.Errors.Last());
    }

    [Fact]
    public void A_file_read_ahead_is_what_the_next_load_of_that_name_returns()
    {
        Put("next", Document(Ball(3)));
        PrefetchLevelFile("next");
        // The read ahead must be finished before the file is replaced below, or it could pick up
        // the second version and the count of 27 would depend on timing.
        Assert.True(SpinWait.SpinUntil(() => LevelFilePrefetchDone, TimeSpan.FromSeconds(10)));
        // Changed after the read ahead began: the load takes the file as it was read ahead, once.
        Put("next", Document(Ball(2)));
        using var log = Debug.Capture();
        // The first load gives the 3 x 3 x 3 = 27 cells that were read ahead. The second gives the
        // 8 now on disk, which shows that the read-ahead result is used up by one load.
        Assert.Equal(27, DeserializeCubeArray("next").Cubes!.Count);
        Assert.Equal(LevelFilePath("next"), log.Infos.First()["Atempting to get file ".Length..]);
        Assert.Equal(8, DeserializeCubeArray("next").Cubes!.Count);
    }

    [Fact]
    public void A_file_read_ahead_for_another_name_is_dropped_and_its_refusal_is_reported_by_the_load()
    {
        Put("bad", Document("<I>x</I>"));
        Put("good", Document(Ball(2)));
        PrefetchLevelFile("bad");
        Assert.Equal(8, DeserializeCubeArray("good").Cubes!.Count);
        // Loading "good" has dropped the first read ahead of "bad", so it is started again. The
        // single error expected below shows that the refusal is logged once, not by the read ahead
        // and the load both.
        PrefetchLevelFile("bad");
        using var log = Debug.Capture();
        Assert.Null(DeserializeCubeArray("bad").Cubes);
        Assert.StartsWith($"Level file {LevelFilePath("bad")} is unreadable: ", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("../../etc/passwd")]
    public void A_name_that_leaves_the_level_folder_tree_is_refused(string name)
    {
        File.WriteAllBytes(Path.Combine(assets, "outside.xml"), Document(Ball(2)));
        using var log = Debug.Capture();
        var record = DeserializeCubeArray(name);
        Assert.Null(record.Cubes);
        Assert.Contains("FAILED TO LOAD FROM FILE", log.Errors);
    }

    /// <summary>
    /// IsNetworkError counts its own reads: the first two return false and the third and later ones
    /// true. A further read of it in the loader would therefore shorten the wait. IsDone stays
    /// false, so the error alone can end the load before the timeout.
    /// </summary>
    private sealed class SlowFailingRequest : ILevelFileRequest
    {
        private int polls;
        public bool IsDone => false;
        public bool IsNetworkError => ++polls > 2;
        public bool IsProtocolError => false;
        public byte[] Data => Array.Empty<byte>();
    }

    [Fact]
    public void A_request_that_fails_before_it_completes_logs_waiting_then_the_failure()
    {
        using var log = Debug.Capture();
        var record = DeserializeCubeArray("slow", _ => new SlowFailingRequest());
        Assert.Null(record.Cubes);
        var lines = log.Lines.Select(l => l.Text).ToList();
        var failure = lines.IndexOf("FAILED TO LOAD FROM FILE");
        // IndexOf gives -1 for a missing line and 0 when nothing was logged before it, so this
        // rules out both. Lines is used because Infos and Errors taken apart would not show the
        // order between them.
        Assert.True(failure > 0);
        Assert.Contains("Waiting", lines.Take(failure));
        Assert.Equal(LevelFilePath("slow"), lines[failure + 1]);
    }

    /// <summary>
    /// Reports neither completion nor an error, so only LevelRequestTimeout can end the load.
    /// </summary>
    private sealed class NeverDoneRequest : ILevelFileRequest
    {
        public bool IsDone => false;
        public bool IsNetworkError => false;
        public bool IsProtocolError => false;
        public byte[] Data => Array.Empty<byte>();
    }

    [Fact]
    public void A_request_that_never_finishes_is_given_up()
    {
        // The timeout is static and would otherwise stay at 50 ms for later loads in this process.
        var previous = LevelRequestTimeout;
        LevelRequestTimeout = TimeSpan.FromMilliseconds(50);
        try
        {
            using var log = Debug.Capture();
            Assert.Null(DeserializeCubeArray("stuck", _ => new NeverDoneRequest()).Cubes);
            Assert.Contains("FAILED TO LOAD FROM FILE", log.Errors);
        }
        finally { LevelRequestTimeout = previous; }
    }

    [Fact]
    public void A_box_over_the_limit_is_refused_with_a_line_naming_the_file_and_the_size()
    {
        // I, J and K are the highest indices, not counts, so 511 means 512 cells on an axis and
        // the message names 512 x 512 x 512.
        Put("giant", Document("<I>511</I><J>511</J><K>511</K><Cubes>" + Cell(0, 0, 0, 0) + "</Cubes>"));
        using var log = Debug.Capture();
        var record = DeserializeCubeArray("giant");
        Assert.Null(record.Cubes);
        var error = Assert.Single(log.Errors);
        Assert.Contains(LevelFilePath("giant"), error);
        Assert.Contains("512 x 512 x 512 = 134217728 cells", error);
    }

    [Fact]
    public void A_position_outside_the_box_is_an_error_line_and_an_empty_record()
    {
        // With I = 1, x may be 0 or 1, so a cell at x = 5 lies outside.
        Put("crooked", Document("<I>1</I><J>1</J><K>1</K><Cubes>" + Cell(0, 5, 0, 0) + "</Cubes>"));
        using var log = Debug.Capture();
        var record = DeserializeCubeArray("crooked");
        Assert.Null(record.Cubes);
        var error = Assert.Single(log.Errors);
        Assert.Contains("(5, 0, 0) lies outside the box", error);
        // The empty record has no cell list, and the grid builder refuses it instead of making a
        // one-cell box from its zero sizes.
        Assert.False(TryGetLinearArray(record, out _, out _));
    }

    [Fact]
    public void Saving_a_structure_from_the_game_leaves_its_level_file_as_it_was_and_writes_no_other()
    {
        var file = Path.Combine(levels, "ball.xml");
        LinearCubeArray.Serialize(Ball(2), file);
        var before = File.ReadAllBytes(file);
        using var host = new HeadlessHost();
        var core = new GameObject("core");
        core.Transform.Position = new(1, 2, 3);
        var chunk = new GameObject("structure").AddComponent<CubicChunk>(c =>
        {
            c.LoadFromFileName = "ball";
            c.CoreObject = core;
        });
        // Setting a cell, like moving the core above, gives the running structure a state of its
        // own, so a save that wrote it out would have something to change in the file.
        chunk.CubeStructure[new Vector3Int(0, 0, 0)] = new DefBlock(2, new Vector3Int(0, 0, 0));

        chunk.SaveNow();

        Assert.Equal(before, File.ReadAllBytes(file));
        // The search covers the whole asset folder, so a copy or temporary file left beside the
        // level or in any other subfolder fails the test too.
        Assert.Equal(new[] { file }, Directory.GetFiles(assets, "*", SearchOption.AllDirectories));
    }
}
