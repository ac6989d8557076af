/*
 * Checks the level report at three depths: hand-made results turned into a table, the worker line
 * and option checks on their own, and a real run of the executable with two workers. R and
 * Catalogue build the input, and Row finds a table line again by level and cycle, so the tests can
 * read cells by position. The tests share no state and can run in any order.
 */
using Corebreaker.Game;
using static Corebreaker.LevelTrial;

namespace Corebreaker.EndToEnd.Tests;

/// <summary><c>corebreaker levels report</c>: its table, its worker lines and a real run of the bot.</summary>
public sealed class LevelReportTests
{
    /// <summary>
    /// Takes the seed second, where Result takes the cycle. The cubes come out as 100 + level and
    /// the core depth as 3, which the table test expects back.
    /// </summary>
    private static Result R(int level, int seed, Outcome outcome, int shots, int frames, int cycle = 0)
        => new(level, cycle, seed, outcome, shots, frames, 0.5, 100 + level, 3);

    private static List<CubicChunk.LevelData> Catalogue() => new()
    {
        new() { Name = "First", ActiveColors = new() { 1, 2 }, RegionCount = 10 },
        new() { Name = "Last", ActiveColors = new() { 0, 1, 2, 3 }, RegionCount = 40 },
    };

    /// <summary>
    /// A row starts with a bar, so cell 0 is empty and level, name and cycle are cells 1, 2 and 3.
    /// Single throws when the row is missing or appears twice.
    /// </summary>
    private static string[] Row(string table, int level, int cycle)
        => table.Split('\n').Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .Single(c => c.Length > 3 && c[1] == level.ToString() && c[3] == cycle.ToString());

    [Fact]
    public void The_table_gives_the_median_and_worst_shots_of_the_completed_runs_and_counts_the_others()
    {
        var results = new[]
        {
            R(0, 1, Outcome.Completed, 9, 600), R(0, 2, Outcome.Completed, 14, 900), R(0, 3, Outcome.Completed, 10, 1200),
            R(0, 4, Outcome.Completed, 30, 3000), R(0, 5, Outcome.Failed, 3, 300), R(0, 6, Outcome.OutOfAmmo, 200, 9000),
            R(1, 1, Outcome.OutOfTime, 80, 36000), R(1, 1, Outcome.Completed, 50, 4800, cycle: 1),
        };
        var table = LevelReport.Table(results, Catalogue());

        // level, name, cycle, cubes, regions, colours, core depth, median, worst, completed, failed, stuck, play time
        var first = Row(table, 0, 0);
        // Completed shots 9, 10, 14 and 30 give the median (10 + 14) / 2 = 12; the failed run's 3
        // and the stuck run's 200 stay out. The completed runs' median of 1050 frames is 17.5 s at
        // 60 a second, shown as 0:17.
        Assert.Equal(new[] { "0", "First", "0", "100", "10", "2", "3", "12", "30", "4/6", "1", "1", "0:17" }, first[1..14]);
        var last = Row(table, 1, 0);
        // Without a completed run there is no median or worst, hence the dashes. OutOfTime counts
        // as stuck, just as OutOfAmmo does above.
        Assert.Equal(new[] { "–", "–", "0/1", "0", "1" }, last[8..13]);
        // In a New-Game-Plus cycle every level has ten more regions and the last level's colours.
        var again = Row(table, 1, 1);
        Assert.Equal(new[] { "50", "4", "50", "50", "1/1" }, new[] { again[5], again[6], again[8], again[9], again[10] });
        Assert.True(table.IndexOf("| 1 | Last | 0 |", StringComparison.Ordinal) < table.IndexOf("| 1 | Last | 1 |", StringComparison.Ordinal));
    }

    /// <summary>
    /// The longer inputs are unsorted on purpose: 8, 2, 4, 6 gives 5 only once sorted, as (4 + 6) /
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4.0 }, 4.0)]
    [InlineData(new[] { 9.0, 1.0, 5.0 }, 5.0)]
    [InlineData(new[] { 8.0, 2.0, 4.0, 6.0 }, 5.0)]
    public void The_median_is_the_middle_value_or_the_mean_of_the_middle_two(double[] values, double median)
        => Assert.Equal(median, LevelReport.Median(values));

    [Fact]
    public void A_workers_line_reads_back_as_the_result_it_was_written_from_and_anything_else_is_refused()
    {
        // Each field has a different value, so two fields swapped in the line would break the
        // equality.
        var r = new Result(3, 1, 7, Outcome.OutOfAmmo, 200, 12345, 4.25, 2713, 8);
        Assert.Equal(r, LevelReport.Parse(LevelReport.Format(r)));
        Assert.Null(LevelReport.Parse(""));
        Assert.Null(LevelReport.Parse("result 3 1 7 Exploded 200 12345 4.25 2713 8"));
        Assert.Null(LevelReport.Parse("result 3 1 seven OutOfAmmo 200 12345 4.25 2713 8"));
        Assert.Null(LevelReport.Parse("First frame drawn"));
    }

    /// <summary>
    /// Levels count from 0, so of 14 levels number 14 is the first refused, while 13 passes in the
    /// next test.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 100, 0, "--seeds")]
    [InlineData(1, 0, 100, 0, "--jobs")]
    [InlineData(1, 1, 0, 0, "--max-frames")]
    [InlineData(1, 1, 100, 14, "--level")]
    [InlineData(1, 1, 100, -1, "--level")]
    public void Options_out_of_range_are_refused_with_the_option_named(int seeds, int jobs, int maxFrames, int level, string named)
        => Assert.Contains(named, LevelReport.Check(seeds, new[] { 0 }, new[] { level }, jobs, maxFrames, 14));

    [Fact]
    public void A_negative_cycle_is_refused_and_good_options_pass()
    {
        Assert.Contains("--cycle", LevelReport.Check(1, new[] { -1 }, new[] { 0 }, 1, 100, 14));
        Assert.Null(LevelReport.Check(3, new[] { 0, 1 }, new[] { 0, 13 }, 2, 100, 14));
    }

    [Fact]
    public void The_bot_plays_the_first_level_in_two_worker_processes_and_the_table_shows_both_seeds()
    {
        var r = Executable.Run(new[] { "levels", "report", "--seeds", "2", "--level", "0", "--jobs", "2" }, window: false, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var row = Row(r.Stdout, 0, 0);
        Assert.Equal(PlayScene.Catalogue[0].Name, row[2]);
        var completed = row[10].Split('/');
        Assert.Equal("2", completed[1]);
        // The bot need not win: each seed only has to land in one of the three outcome columns.
        Assert.Equal(2, int.Parse(completed[0]) + int.Parse(row[11]) + int.Parse(row[12]));
        Assert.Contains("[2/2] level 0", r.Stderr);
    }
}
