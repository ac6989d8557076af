/*
 * Checks how StatisticsManager carries a level's shot counters into KeyValueStore and back. The
 * tests follow one order: put earlier values in the store if needed, load the level, set the
 * static counters as play would, save, then look at the stored keys or the values in memory. Both
 * classes keep static state, so each test starts from a reset and a store file in its own
 * temporary directory.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the shared static counters and the
/// single store path depend on.
/// </summary>
[Collection("Engine")]
public sealed class StatisticsManagerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cb-stats-" + Guid.NewGuid().ToString("N"));
    private string StoreFile => Path.Combine(dir, "store.json");

    public StatisticsManagerTests()
    {
        // The reset comes before the new path is set, so that nothing left by an earlier test is
        // mixed into this test's store.
        GameStatics.ResetAll();
        Directory.CreateDirectory(dir);
        KeyValueStore.FilePath = StoreFile;
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        Directory.Delete(dir, true);
    }

    private static void Attempt(int fired, int right = 0, int wrong = 0, int meteorites = 0)
    {
        StatisticsManager.ShotsFired = fired;
        StatisticsManager.ShotsRight = right;
        StatisticsManager.ShotsWrong = wrong;
        StatisticsManager.MeteoritesBroken = meteorites;
    }

    private Dictionary<string, int> ReadStoreFromDisk()
    {
        KeyValueStore.FilePath = StoreFile;
        var keys = new[] { "Tower_2__SF", "Tower_2__SR", "Tower_2__SW", "Tower_2__MB", "Tower_2__BFL" };
        // Absent keys are left out instead of read as a default, so a key that was not written
        // makes the dictionary comparison fail.
        return keys.Where(KeyValueStore.HasKey).ToDictionary(k => k, k => KeyValueStore.GetInt(k));
    }

    [Fact]
    public void A_save_writes_the_five_keys_of_level_and_cycle_and_flushes_them_to_disk()
    {
        StatisticsManager.LoadStatsForLevel("Tower", "2");
        Attempt(fired: 7, right: 4, wrong: 2, meteorites: 1);

        StatisticsManager.SaveStatsForLevel("Tower", "2");

        var stored = ReadStoreFromDisk();
        Assert.Equal(new Dictionary<string, int>
        {
            ["Tower_2__SF"] = 7, ["Tower_2__SR"] = 4, ["Tower_2__SW"] = 2, ["Tower_2__MB"] = 1, ["Tower_2__BFL"] = 7,
        }, stored);
    }

    /// <summary>
    /// A stored best of 0 or -4 counts as no best, so 3 shots replace it. An attempt with 0 shots
    /// does not compete: 12 stays 12, and with nothing stored the key is not created.
    /// </summary>
    [Theory]
    [InlineData(12, 9, 9)]
    [InlineData(9, 15, 9)]
    [InlineData(9, 9, 9)]
    [InlineData(null, 5, 5)]
    [InlineData(0, 3, 3)]
    [InlineData(-4, 3, 3)]
    [InlineData(12, 0, 12)]
    [InlineData(null, 0, null)]
    public void The_best_is_the_fewest_shots_of_a_saved_attempt(int? storedBest, int shots, int? expectedBest)
    {
        // Has to be stored before the load, because loading is what reads the best into memory.
        if (storedBest is { } b) KeyValueStore.SetInt("Tower_0__BFL", b);
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        Attempt(fired: shots);

        StatisticsManager.SaveStatsForLevel("Tower", "0");

        Assert.Equal(expectedBest, KeyValueStore.HasKey("Tower_0__BFL") ? KeyValueStore.GetInt("Tower_0__BFL") : null);
    }

    [Fact]
    public void Best_twelve_then_nine_shots_then_fifteen_keeps_nine()
    {
        KeyValueStore.SetInt("Tower_0__BFL", 12);
        // Each attempt loads again, since saving does not refresh the best in memory: the second
        // pass starts from 9, which 15 cannot beat.
        foreach (var shots in new[] { 9, 15 })
        {
            StatisticsManager.LoadStatsForLevel("Tower", "0");
            Attempt(fired: shots);
            StatisticsManager.SaveStatsForLevel("Tower", "0");
        }
        Assert.Equal(9, KeyValueStore.GetInt("Tower_0__BFL"));
        Assert.Equal(15, KeyValueStore.GetInt("Tower_0__SF"));
    }

    [Fact]
    public void Loading_zeroes_the_counters_and_reads_the_best_or_minus_one()
    {
        // Non-zero counters make the zeroing by the load visible.
        Attempt(fired: 3, right: 2, wrong: 1, meteorites: 4);
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        Assert.Equal((0, 0, 0, 0, -1), (StatisticsManager.ShotsFired, StatisticsManager.ShotsRight,
            StatisticsManager.ShotsWrong, StatisticsManager.MeteoritesBroken, StatisticsManager.BestShotsForLevel));

        KeyValueStore.SetInt("Tower_0__BFL", 11);
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        Assert.Equal(11, StatisticsManager.BestShotsForLevel);
    }

    [Fact]
    public void Saving_leaves_the_best_in_memory_as_it_was_read()
    {
        KeyValueStore.SetInt("Tower_0__BFL", 12);
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        Attempt(fired: 5);
        StatisticsManager.SaveStatsForLevel("Tower", "0");
        // The 5 shots beat 12 in the store only; memory shows the new best after the next load.
        Assert.Equal(12, StatisticsManager.BestShotsForLevel);
    }

    [Fact]
    public void The_same_level_in_two_cycles_keeps_separate_entries_and_equal_names_share_them()
    {
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        Attempt(fired: 4);
        StatisticsManager.SaveStatsForLevel("Tower", "0");
        StatisticsManager.LoadStatsForLevel("Tower", "1");
        // Cycle 0 already holds a best of 4, so -1 here shows that the cycle is part of the key.
        Assert.Equal(-1, StatisticsManager.BestShotsForLevel);
        Attempt(fired: 8);
        StatisticsManager.SaveStatsForLevel("Tower", "1");

        Assert.Equal(4, KeyValueStore.GetInt("Tower_0__BFL"));
        Assert.Equal(8, KeyValueStore.GetInt("Tower_1__BFL"));
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        Assert.Equal(4, StatisticsManager.BestShotsForLevel);
    }

    [Fact]
    public void Leaving_without_a_shot_stores_zero_counts_and_leaves_the_best_untouched()
    {
        KeyValueStore.SetInt("Tower_0__BFL", 6);
        KeyValueStore.SetInt("Tower_0__SF", 6);
        StatisticsManager.LoadStatsForLevel("Tower", "0");
        StatisticsManager.SaveStatsForLevel("Tower", "0");
        // The default of -99 tells a stored 0 from a missing key; the earlier count of 6 must have
        // been overwritten with 0.
        Assert.Equal(new[] { 0, 0, 0, 0, 6 },
            new[] { "__SF", "__SR", "__SW", "__MB", "__BFL" }.Select(s => KeyValueStore.GetInt("Tower_0" + s, -99)));
    }
}
