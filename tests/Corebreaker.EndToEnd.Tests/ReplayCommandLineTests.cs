/*
 * Runs the game as headless child processes and checks what passes between them through a
 * recording file. Each test first makes its own recording with one run, then hands it to a second
 * run with --replay. A replay that is accepted is judged by comparing the log and store of the two
 * data folders; one that is refused, by exit code 2 and a single line on stderr. The test
 * framework builds a new instance for each case, so every case works in its own folder, which
 * Dispose removes.
 */
using System.Text.RegularExpressions;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>--record and --replay across processes, headless: the same file gives the same game.</summary>
public sealed class ReplayCommandLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so it is swallowed too; a file still held open cannot turn a passing test into a failing
        // one.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Data(string name) => Path.Combine(folder, name);

    /// <summary>The level-flow lines of a run's log, in order.</summary>
    private static List<string> Flow(string dataDir)
        => File.ReadAllLines(Path.Combine(dataDir, "corebreaker.log"))
            .Where(l => Regex.IsMatch(l, @"^(Level #\d+ completed\.|Loading level #\d+)$")).ToList();

    [Fact]
    public void A_recorded_bot_run_replays_in_another_process_to_the_same_levels_and_statistics()
    {
        var recording = Path.Combine(folder, "run.jsonl");
        var recorded = Executable.Run(new[]
        {
            "--headless", "--autoplay", "--seed", "9", "--frames", "4000", "--record", recording, "--data-dir", Data("recorded"),
        }, window: false);
        Assert.True(recorded.ExitCode == 0, recorded.Stdout + recorded.Stderr);

        // No --frames: a replay runs as long as its recording.
        var replayed = Executable.Run(new[] { "--headless", "--replay", recording, "--data-dir", Data("replayed") }, window: false);
        Assert.True(replayed.ExitCode == 0, replayed.Stdout + replayed.Stderr);

        var flow = Flow(Data("recorded"));
        // Two finished levels are required before the comparison, because two empty lists would
        // also be equal.
        Assert.Contains("Level #0 completed.", flow);
        Assert.Contains("Level #1 completed.", flow);
        Assert.Equal(flow, Flow(Data("replayed")));
        var store = File.ReadAllText(Path.Combine(Data("recorded"), "store.json"));
        // Proves the store holds a statistic before the texts are compared; the comparison is
        // exact, so key order and number format count as well.
        Assert.Contains("Pebble_0__SF", store);
        Assert.Equal(store, File.ReadAllText(Path.Combine(Data("replayed"), "store.json")));
    }

    [Fact]
    public void A_replay_that_starts_at_a_level_the_catalogue_does_not_have_is_refused_with_one_line()
    {
        var recording = Path.Combine(folder, "far.jsonl");
        var r0 = Executable.Run(new[] { "--headless", "--frames", "3", "--record", recording, "--data-dir", Data("far") }, window: false);
        Assert.True(r0.ExitCode == 0, r0.Stdout + r0.Stderr);
        var lines = File.ReadAllLines(recording);
        // Replace does nothing when its text is absent, so this check stops a changed header
        // format from leaving level 0 in place and testing nothing.
        Assert.Contains("\"Level\":0,", lines[0]);
        lines[0] = lines[0].Replace("\"Level\":0,", "\"Level\":999,");
        File.WriteAllLines(recording, lines);

        var r = Executable.Run(new[] { "--headless", "--replay", recording, "--data-dir", Data("refused") }, window: false);

        Assert.Equal(2, r.ExitCode);
        // Single fails on zero lines as well as on two, so a stack trace after the message would
        // not pass.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--replay", line);
        Assert.Contains("level 999", line);
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--record")]
    public void A_replay_refuses_options_that_would_change_its_input(string option)
    {
        var recording = Path.Combine(folder, "short.jsonl");
        var r0 = Executable.Run(new[] { "--headless", "--frames", "5", "--record", recording, "--data-dir", Data("short") }, window: false);
        Assert.True(r0.ExitCode == 0, r0.Stdout + r0.Stderr);

        var args = new List<string> { "--headless", "--replay", recording, "--data-dir", Data("refused"), option };
        // --record takes a path; without one the run could be refused for the missing value
        // instead of for the combination.
        if (option == "--record") args.Add(Path.Combine(folder, "again.jsonl"));
        var r = Executable.Run(args, window: false);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--replay", line);
    }
}
