using Stopwatch = System.Diagnostics.Stopwatch;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker;

/// <summary>
/// One run of the bot on one level in the headless host, from the level's start until it is completed, failed, out
/// of ammunition or out of time. The game's statics are reset before the run, so runs do not depend on each other;
/// the store, the log and the events go to a folder of the caller's choosing, never the player's.
/// </summary>
public static class LevelTrial
{
    /// <summary>Frames a run may take before it counts as stuck: ten minutes of play.</summary>
    public const int DefaultMaxFrames = 60 * 60 * 10;

    /// <summary>Frames with an empty ammo queue after which a run counts as out of ammunition.</summary>
    public const int EmptyQueueFrames = 300;

    /// <summary>How a run ended.</summary>
    public enum Outcome { Completed, Failed, OutOfAmmo, OutOfTime }

    /// <summary>
    /// What one run came to: how it ended, the shots fired, the frames played, the wall-clock seconds taken, and the
    /// level's cubes and core depth (solid cells between the core and the open air, fewest along face steps).
    /// </summary>
    public sealed record Result(int Level, int Cycle, int Seed, Outcome Outcome, int Shots, int Frames, double WallSeconds, int Cubes, int CoreDepth);

    /// <summary>Plays level <paramref name="level"/> of cycle <paramref name="cycle"/> with the bot, the game seeded with <paramref name="seed"/>.</summary>
    public static Result Run(int level, int cycle, int seed, string dataFolder, int maxFrames = DefaultMaxFrames)
    {
        var clock = Stopwatch.StartNew();
        GameStatics.ResetAll();
        DataPaths.DataFolder = dataFolder;
        Directory.CreateDirectory(dataFolder);
        var consoleWas = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        try
        {
            using var host = new HeadlessHost(1280, 720);
            Rng.InitState(seed);
            PlayScene.EnterLevel(level, cycle);
            Input.Source = new AutoPlayer(host.Input, seed);

            var cubes = -1;
            var depth = -1;
            var emptyFrames = 0;
            var frames = 0;
            var outcome = Outcome.OutOfTime;
            for (; frames < maxFrames && !host.Engine.QuitRequested; frames++)
            {
                host.Step();
                var controller = CamScript.Instance;
                if (cubes < 0 && CamScript.SceneInited && controller?.CubicChunk is { } chunk)
                {
                    cubes = chunk.CubeStructure.Count;
                    depth = CoreDepth(chunk);
                }
                if (CamScript.LevelCompleted) { outcome = Outcome.Completed; frames++; break; }
                if (CamScript.isFail) { outcome = Outcome.Failed; frames++; break; }
                emptyFrames = controller is { inited: true, CubeQueue.Count: 0 } ? emptyFrames + 1 : 0;
                if (emptyFrames >= EmptyQueueFrames) { outcome = Outcome.OutOfAmmo; frames++; break; }
            }
            return new Result(level, cycle, seed, outcome, StatisticsManager.ShotsFired, frames, clock.Elapsed.TotalSeconds, cubes, depth);
        }
        finally
        {
            GameStatics.ResetAll();
            Debug.ConsoleOutput = consoleWas;
        }
    }

    /// <summary>
    /// The fewest solid cells a shot must clear from the open air to the core's cell, stepping face to face (the
    /// core's own cell not counted); -1 when the core lies outside the structure.
    /// </summary>
    public static int CoreDepth(CubicChunk chunk)
    {
        var local = chunk.CorePos - chunk.Transform.Position;
        var start = Vector3Int.RoundToInt(local);
        return CoreDepth(chunk.CubeStructure, start);
    }

    /// <summary>The same on a keyed structure (an empty value is air) and a core cell.</summary>
    public static int CoreDepth(IReadOnlyDictionary<Vector3Int, CubicChunk.DefBlock?> cells, Vector3Int core)
    {
        static bool Solid(IReadOnlyDictionary<Vector3Int, CubicChunk.DefBlock?> c, Vector3Int p) => c.TryGetValue(p, out var b) && b is not null;
        if (!Solid(cells, core)) return -1;
        var steps = new Vector3Int[] { new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1) };
        var seen = new HashSet<Vector3Int> { core };
        var frontier = new List<Vector3Int> { core };
        for (var depth = 0; frontier.Count > 0; depth++)
        {
            var next = new List<Vector3Int>();
            foreach (var p in frontier)
                foreach (var s in steps)
                {
                    var q = new Vector3Int(p.x + s.x, p.y + s.y, p.z + s.z);
                    if (!Solid(cells, q)) return depth;
                    if (seen.Add(q)) next.Add(q);
                }
            frontier = next;
        }
        return -1;
    }
}
