using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The play position kept between runs: the level reached and its New-Game-Plus cycle, in the key-value store beside
/// the statistics (whose keys stay as they are). The level flow records every level it enters; a new run continues
/// from there, and a new game starts again from the first level.
/// </summary>
public static class PlayProgress
{
    public const string LevelKey = "Progress__Level";
    public const string CycleKey = "Progress__Cycle";

    /// <summary>True when a run has recorded a position.</summary>
    public static bool Exists => KeyValueStore.HasKey(LevelKey) && KeyValueStore.HasKey(CycleKey);

    /// <summary>
    /// The recorded position, made playable for a catalogue of <paramref name="levelCount"/> levels (a level beyond a
    /// shorter catalogue, or a negative value, starts that cycle again at its first level); (0, 0) when none is recorded.
    /// </summary>
    public static (int level, int cycle) Load(int levelCount)
    {
        if (!Exists) return (0, 0);
        var level = KeyValueStore.GetInt(LevelKey);
        var cycle = Math.Max(0, KeyValueStore.GetInt(CycleKey));
        if (level < 0 || level >= levelCount) level = 0;
        return (level, cycle);
    }

    /// <summary>
    /// False while a level is played on its own (an imported level or a level file): its position is not one of the
    /// catalogue's, so the position reached in the catalogue is kept.
    /// </summary>
    public static bool RecordsPositions = true;

    /// <summary>Records a position and saves the store, written beside the game (unless <see cref="RecordsPositions"/> is off).</summary>
    public static void Save(int level, int cycle)
    {
        if (!RecordsPositions) return;
        KeyValueStore.SetInt(LevelKey, level);
        KeyValueStore.SetInt(CycleKey, cycle);
        KeyValueStore.SaveInBackground();
    }

    internal static void ResetStatics() => RecordsPositions = true;
}
