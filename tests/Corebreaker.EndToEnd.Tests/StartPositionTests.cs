/*
 * Starts the executable headless with a level and cycle and reads the outcome from its output. The
 * expected file name and the upper limit come from PlayScene.Catalogue, so the tests follow the
 * catalogue when levels are added or removed.
 */
using Corebreaker.Game;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The executable starts the play scene at the level and cycle asked for, headless.</summary>
public sealed class StartPositionTests
{
    /// <summary>
    /// Gives a new path on each call, so no run sees a store left by another.
    /// </summary>
    private static string DataFolder() => Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(13, 2)]
    public void The_game_loads_the_level_file_of_the_level_asked_for(int level, int cycle)
    {
        var r = Executable.Run(new[]
        {
            "--headless", "--level", level.ToString(), "--cycle", cycle.ToString(), "--frames", "5", "--data-dir", DataFolder(),
        }, window: false);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var file = PlayScene.Catalogue[level].FileName + ".xml";
        // Has to match the game's message letter for letter, spelling included.
        Assert.Contains("Atempting to get file ", r.Stdout);
        Assert.Contains(file, r.Stdout);
        Assert.DoesNotContain(CubicChunk.LevelLoadFailedText, r.Stderr);
    }

    [Fact]
    public void A_level_past_the_catalogue_is_refused_with_one_line_naming_the_range()
    {
        // Levels count from 0, so the count itself is the smallest number out of range.
        var count = PlayScene.Catalogue.Count;
        var r = Executable.Run(new[] { "--headless", "--level", count.ToString(), "--data-dir", DataFolder() }, window: false);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"below {count}", line);
    }
}
