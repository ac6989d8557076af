/*
 * Plays the bot over each chosen combination of cycle, level and seed and prints the outcomes as a
 * Markdown table. Report checks the options, builds the trials and runs them in this process or,
 * with more than one job, in child processes. A child is this same program started with the worker
 * option: it reads one trial per line in Work and answers with a line made by Format, which the
 * parent reads with Parse. The table and total go to standard output, progress and errors to
 * standard error. Each process playing trials uses its own temporary folder and deletes it
 * afterwards.
 */
using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corebreaker.Game;

namespace Corebreaker;

/// <summary>
/// <c>corebreaker levels report</c>: the bot plays every level of the catalogue over a number of seeds, headless, and
/// a table shows per level the shots it needed (median and worst of the completed runs), how many runs completed,
/// failed or got stuck, and the time they took. Runs can be spread over a few worker processes of this program.
/// </summary>
public static class LevelReport
{
    /// <summary>The hidden option that turns a process into a worker reading trials from its standard input.</summary>
    public const string WorkerOption = "--worker";

    public static Command Create()
    {
        var seeds = new Option<int>("--seeds") { Description = "Seeds per level (1 to N).", DefaultValueFactory = _ => 5 };
        var cycles = new Option<int[]>("--cycle") { Description = "New-Game-Plus cycle to play; may be repeated (default 0).", AllowMultipleArgumentsPerToken = false };
        var levels = new Option<int[]>("--level") { Description = "Level index to play; may be repeated (default every level).", AllowMultipleArgumentsPerToken = false };
        var jobs = new Option<int>("--jobs") { Description = "Worker processes running seeds side by side.", DefaultValueFactory = _ => 1 };
        var maxFrames = new Option<int>("--max-frames") { Description = "Frames a run may take before it counts as stuck.", DefaultValueFactory = _ => LevelTrial.DefaultMaxFrames };
        var worker = new Option<bool>(WorkerOption) { Hidden = true };

        var report = new Command("report", "Let the bot play every level over several seeds and show its shots, outcomes and times as a table.");
        foreach (var o in new Option[] { seeds, cycles, levels, jobs, maxFrames, worker }) report.Options.Add(o);
        report.SetAction(result =>
        {
            // The worker role is decided first and uses only the frame limit. Its trials come over
            // standard input, already checked by the parent, so the other options are ignored.
            if (result.GetValue(worker)) return Work(Console.In, Console.Out, result.GetValue(maxFrames));
            // A missing or empty list means the default: cycle 0 here, and each level of the
            // catalogue on the next line.
            var chosenCycles = result.GetValue(cycles) is { Length: > 0 } c ? c : new[] { 0 };
            var chosenLevels = result.GetValue(levels) is { Length: > 0 } l ? l : Enumerable.Range(0, PlayScene.Catalogue.Count).ToArray();
            return Report(result.GetValue(seeds), chosenCycles, chosenLevels, result.GetValue(jobs), result.GetValue(maxFrames));
        });
        return report;
    }

    /// <summary>Why the report's options cannot run; null when they can.</summary>
    public static string? Check(int seeds, IReadOnlyList<int> cycles, IReadOnlyList<int> levels, int jobs, int maxFrames, int levelCount)
    {
        if (seeds < 1) return "--seeds must be 1 or more.";
        if (jobs < 1) return "--jobs must be 1 or more.";
        if (maxFrames < 1) return "--max-frames must be 1 or more.";
        if (cycles.Any(c => c < 0)) return "--cycle must be 0 or more.";
        // Levels are indexes from zero, so with 12 levels the range is 0 to 11.
        if (levels.Any(l => l < 0 || l >= levelCount)) return $"--level must be from 0 to {levelCount - 1}.";
        return null;
    }

    /// <summary>
    /// Returns 0 after printing the table, 1 when a worker failed and 2 when the options do not
    /// pass Check.
    /// </summary>
    private static int Report(int seeds, int[] cycles, int[] levels, int jobs, int maxFrames)
    {
        if (Check(seeds, cycles, levels, jobs, maxFrames, PlayScene.Catalogue.Count) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        // Cycle varies slowest and seed fastest, with seeds counted from 1. Two cycles, three
        // levels and five seeds give 30 trials.
        var trials = (from cycle in cycles from level in levels from seed in Enumerable.Range(1, seeds) select (level, cycle, seed)).ToList();
        Console.Error.WriteLine($"Playing {trials.Count} runs ({levels.Length} levels × {cycles.Length} cycles × {seeds} seeds) with {jobs} worker(s)…");
        var clock = Stopwatch.StartNew();
        var results = jobs == 1 ? RunHere(trials, maxFrames) : RunInWorkers(trials, jobs, maxFrames);
        // Null comes only from RunInWorkers, which has already named the trial that failed. No
        // partial table is printed.
        if (results is null) return 1;
        Console.Write(Table(results, PlayScene.Catalogue));
        Console.WriteLine();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} runs, {1:F0} s in all with {2} worker(s).", results.Count, clock.Elapsed.TotalSeconds, jobs));
        return 0;
    }

    private static List<LevelTrial.Result> RunHere(List<(int level, int cycle, int seed)> trials, int maxFrames)
    {
        // One folder serves all the trials in turn. LevelTrial.Run creates it, and the finally
        // block removes it even when a run throws.
        var folder = TemporaryFolder();
        try
        {
            var results = new List<LevelTrial.Result>();
            foreach (var (level, cycle, seed) in trials)
            {
                var r = LevelTrial.Run(level, cycle, seed, folder, maxFrames);
                Progress(r, results.Count + 1, trials.Count);
                results.Add(r);
            }
            return results;
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>Hands the trials one at a time to <paramref name="jobs"/> worker processes and gathers their results; null when a worker fails.</summary>
    private static List<LevelTrial.Result>? RunInWorkers(List<(int level, int cycle, int seed)> trials, int jobs, int maxFrames)
    {
        // Workers take the next trial when they are free instead of getting a fixed share, so a
        // long run holds up only the worker playing it.
        var queue = new ConcurrentQueue<(int level, int cycle, int seed)>(trials);
        var results = new ConcurrentBag<LevelTrial.Result>();
        var done = 0;
        var failed = false;
        // No more workers start than there are trials: 8 jobs for 3 trials start 3. Each task owns
        // one process, because the game keeps its state in statics and runs side by side would
        // disturb each other within a single process.
        var workers = Enumerable.Range(0, Math.Min(jobs, trials.Count)).Select(_ => Task.Run(() =>
        {
            using var process = StartWorker(maxFrames);
            try
            {
                // The flag is read before a trial is taken, so after a failure the other workers
                // finish the run they are on and then stop.
                while (!Volatile.Read(ref failed) && queue.TryDequeue(out var t))
                {
                    // The line holds level, cycle and seed in the order Work reads them, such as
                    // "3 0 5". The task then waits for the answer, so a worker has one trial at a
                    // time.
                    process.StandardInput.WriteLine(string.Join(' ', t.level, t.cycle, t.seed));
                    process.StandardInput.Flush();
                    // ReadLine gives null when the worker has exited. A line that Parse refuses
                    // counts as a failure too, so a worker must write nothing but result lines to
                    // its standard output.
                    if (process.StandardOutput.ReadLine() is not { } line || Parse(line) is not { } r)
                    {
                        Console.Error.WriteLine($"A worker stopped on level {t.level}, cycle {t.cycle}, seed {t.seed}.");
                        Volatile.Write(ref failed, true);
                        break;
                    }
                    results.Add(r);
                    // The bag can be added to from several threads without a lock, but the counter
                    // cannot be raised that way. The lock also keeps the progress lines in
                    // counting order.
                    lock (results) Progress(r, ++done, trials.Count);
                }
            }
            finally
            {
                // Closing the input ends the worker's read loop, which lets it delete its folder
                // and exit. One that is still running after ten seconds is killed.
                process.StandardInput.Close();
                if (!process.WaitForExit(10_000)) process.Kill();
            }
        })).ToArray();
        Task.WaitAll(workers);
        // The bag keeps no useful order, so the results are sorted back into cycle, level and seed
        // order.
        return failed ? null : results.OrderBy(r => r.Cycle).ThenBy(r => r.Level).ThenBy(r => r.Seed).ToList();
    }

    private static Process StartWorker(int maxFrames)
    {
        // Standard error is not redirected, so a worker's own messages appear on the parent's
        // console. Redirecting the other two streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host, the program is the host plus this assembly; published, it is itself.
        var self = Environment.ProcessPath ?? "dotnet";
        info.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(LevelReport).Assembly.Location);
        // Only the frame limit is passed on, so that workers stop runs at the same point as the
        // parent would.
        foreach (var a in new[] { "levels", "report", WorkerOption, "--max-frames", maxFrames.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("Could not start a worker process.");
    }

    /// <summary>A worker: reads "level cycle seed" lines, plays each, writes one result line for each.</summary>
    private static int Work(TextReader input, TextWriter output, int maxFrames)
    {
        var folder = TemporaryFolder();
        try
        {
            // A null line means the parent has closed the input, which is the normal end and gives
            // exit code 0.
            while (input.ReadLine() is { } line)
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // A malformed request ends the worker without an answer; the parent then sees the
                // end of the output and reports the trial as failed.
                if (parts.Length != 3 || !int.TryParse(parts[0], out var level) || !int.TryParse(parts[1], out var cycle) || !int.TryParse(parts[2], out var seed))
                    return 2;
                output.WriteLine(Format(LevelTrial.Run(level, cycle, seed, folder, maxFrames)));
                // The parent sends the next trial only after reading this line, so it must not
                // stay in a buffer.
                output.Flush();
            }
            return 0;
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>One result as the line a worker writes.</summary>
    public static string Format(LevelTrial.Result r)
        => string.Join(' ', "result", r.Level, r.Cycle, r.Seed, r.Outcome, r.Shots, r.Frames, r.WallSeconds.ToString("R", CultureInfo.InvariantCulture), r.Cubes, r.CoreDepth);

    /// <summary>A worker's line read back; null when it is not one.</summary>
    public static LevelTrial.Result? Parse(string line)
    {
        // The fields must match Format in number and order. "result 3 0 5 Completed 41 9000 12.5
        // 512 4" reads as level 3, cycle 0, seed 5, 41 shots, 9000 frames, 12.5 seconds, 512 cubes
        // and core depth 4.
        var p = line.Split(' ');
        if (p.Length != 10 || p[0] != "result") return null;
        var ints = new int[9];
        // Each whole number is stored one place below its field. Fields 4 and 7, the outcome and
        // the seconds, are parsed separately, so slots 3 and 6 of the array stay unused.
        foreach (var i in new[] { 1, 2, 3, 5, 6, 8, 9 })
            if (!int.TryParse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out ints[i - 1])) return null;
        if (!Enum.TryParse<LevelTrial.Outcome>(p[4], out var outcome) || !double.TryParse(p[7], NumberStyles.Float, CultureInfo.InvariantCulture, out var wall))
            return null;
        return new LevelTrial.Result(ints[0], ints[1], ints[2], outcome, ints[4], ints[5], wall, ints[7], ints[8]);
    }

    /// <summary>
    /// Frames become seconds of play at 60 a second, so 9000 frames show as 150 s; the figure in
    /// brackets is the real time taken.
    /// </summary>
    private static void Progress(LevelTrial.Result r, int done, int total)
        => Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{0}/{1}] level {2}, cycle {3}, seed {4}: {5}, {6} shots, {7:F0} s of play ({8:F1} s)",
            done, total, r.Level, r.Cycle, r.Seed, Describe(r.Outcome), r.Shots, r.Frames / 60.0, r.WallSeconds));

    private static string Describe(LevelTrial.Outcome o) => o switch
    {
        LevelTrial.Outcome.Completed => "completed",
        LevelTrial.Outcome.Failed => "failed",
        LevelTrial.Outcome.OutOfAmmo => "out of ammunition",
        _ => "out of time",
    };

    /// <summary>
    /// The table, one row per cycle and level in play order: the level's cubes, regions, colours and core depth; the
    /// shots of the completed runs (median and worst); the runs completed, failed (the fail screen came up) and stuck
    /// (out of ammunition or time); the median play time of the completed runs and the mean run time.
    /// </summary>
    public static string Table(IReadOnlyCollection<LevelTrial.Result> results, IReadOnlyList<CubicChunk.LevelData> catalogue)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| # | level | cycle | cubes | regions | colours | core depth | shots median | shots worst | completed | failed | stuck | play time median | run time |");
        sb.AppendLine("| ---: | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var group in results.GroupBy(r => (r.Cycle, r.Level)).OrderBy(g => g.Key.Cycle).ThenBy(g => g.Key.Level))
        {
            var (cycle, level) = group.Key;
            // A level index past the end of the catalogue still gets a row, with "?" for its name,
            // regions and colours.
            var record = level < catalogue.Count ? catalogue[level] : null;
            // Cycle 0 counts the level's own colours, while later cycles take the count of the
            // last level in the catalogue.
            var colours = cycle == 0 ? record?.ActiveColors.Count : catalogue.Count > 0 ? catalogue[^1].ActiveColors.Count : null;
            // Each cycle adds ten regions: a level with 8 shows 28 in cycle 2.
            var regions = record is null ? (int?)null : record.RegionCount + 10 * cycle;
            // Shots and play time come from completed runs only, since a run cut short would
            // distort them. Without a completed run those cells show a dash.
            var completed = group.Where(r => r.Outcome == LevelTrial.Outcome.Completed).ToList();
            var shots = completed.Select(r => (double)r.Shots).ToList();
            var play = completed.Select(r => r.Frames / 60.0).ToList();
            // Cubes and core depth are taken from the first run of the group. They are -1 if that
            // run ended before the level's structure was seen.
            var first = group.First();
            sb.Append(CultureInfo.InvariantCulture, $"| {level} | {record?.Name ?? "?"} | {cycle} | {first.Cubes} | {Cell(regions)} | {Cell(colours)} | {first.CoreDepth} | ");
            sb.Append(CultureInfo.InvariantCulture, $"{(shots.Count > 0 ? Number(Median(shots)) : "–")} | {(shots.Count > 0 ? Number(shots.Max()) : "–")} | ");
            sb.Append(CultureInfo.InvariantCulture, $"{completed.Count}/{group.Count()} | {group.Count(r => r.Outcome == LevelTrial.Outcome.Failed)} | ");
            // Both ways of getting stuck are counted together, so completed, failed and stuck add
            // up to the runs in the group.
            sb.Append(CultureInfo.InvariantCulture, $"{group.Count(r => r.Outcome is LevelTrial.Outcome.OutOfAmmo or LevelTrial.Outcome.OutOfTime)} | ");
            // The run time averages the whole group, including runs that did not complete, unlike
            // the play time beside it.
            sb.AppendLine(CultureInfo.InvariantCulture, $"{(play.Count > 0 ? Clock(Median(play)) : "–")} | {group.Average(r => r.WallSeconds):F1} s |");
        }
        return sb.ToString();
    }

    /// <summary>The middle value, or the mean of the two middle ones; the list must not be empty.</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        // Sorting makes a new list and leaves the caller's order alone. For 12, 30, 18 and 21 mid
        // is 2, and the mean of 18 and 21 gives 19.5; with three values mid is 1, the middle one.
        var sorted = values.OrderBy(v => v).ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string Cell(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "?";

    /// <summary>
    /// Whole values lose the decimal, so 19 prints as "19" and 19.5 as "19.5". A median of whole
    /// shot counts is whole or a half, so one decimal is enough.
    /// </summary>
    private static string Number(double v) => v.ToString(v == Math.Floor(v) ? "F0" : "F1", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fractions of a second are cut off and minutes are not turned into hours: 150.9 gives "2:30"
    /// and 3725 gives "62:05".
    /// </summary>
    private static string Clock(double seconds) => string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)seconds / 60, (int)seconds % 60);

    /// <summary>
    /// Only makes up a path; the folder appears when the first trial runs. The GUID keeps workers
    /// running at the same time apart.
    /// </summary>
    private static string TemporaryFolder() => Path.Combine(Path.GetTempPath(), "corebreaker-report-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A folder that cannot be removed gives a message instead of an exception, so finished results
    /// are not lost to it. The existence check covers a process that ended before playing a trial.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not remove the report's temporary folder {folder}: {e.Message}");
        }
    }
}
