using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Shot counters of the current attempt and the stored statistics of each level and New-Game-Plus cycle. The
/// store keeps, under the prefix level name + "_" + cycle, the last saved attempt's counts and the fewest shots of
/// any saved attempt.
/// </summary>
public sealed class StatisticsManager : Component
{
    /// <summary>Shots fired in this attempt, whatever they hit.</summary>
    public static int ShotsFired;

    /// <summary>Hits on the structure that broke at least one cube.</summary>
    public static int ShotsRight;

    /// <summary>Hits on the structure that broke nothing.</summary>
    public static int ShotsWrong;

    /// <summary>Same-colour hits on meteorite pieces.</summary>
    public static int MeteoritesBroken;

    /// <summary>Fewest shots of a saved completion of this level and cycle, read at level entry; -1 when none is stored.</summary>
    public static int BestShotsForLevel;

    /// <summary>The store key of one statistic: level name + "_" + cycle + suffix ("__SF", "__BFL", …).</summary>
    public static string Key(string? lname, string? ngpCycle, string suffix) => lname + "_" + ngpCycle + suffix;

    /// <summary>Starts a new attempt: the counters go to 0 and the stored best is read (-1 when absent).</summary>
    public static void LoadStatsForLevel(string? lname, string? ngpCycle)
    {
        ShotsFired = 0;
        ShotsRight = 0;
        ShotsWrong = 0;
        MeteoritesBroken = 0;
        BestShotsForLevel = KeyValueStore.GetInt(Key(lname, ngpCycle, "__BFL"), -1);
    }

    /// <summary>
    /// Stores this attempt's counts and, when it took fewer shots than the best read at entry (or none was stored),
    /// its shot count as the new best; then saves the store (written beside the game). The in-memory best is left as it was read.
    /// </summary>
    public static void SaveStatsForLevel(string? lname, string? ngpCycle)
    {
        KeyValueStore.SetInt(Key(lname, ngpCycle, "__SF"), ShotsFired);
        KeyValueStore.SetInt(Key(lname, ngpCycle, "__SR"), ShotsRight);
        KeyValueStore.SetInt(Key(lname, ngpCycle, "__SW"), ShotsWrong);
        KeyValueStore.SetInt(Key(lname, ngpCycle, "__MB"), MeteoritesBroken);
        if (ShotsFired >= 1 && (BestShotsForLevel < 1 || ShotsFired < BestShotsForLevel))
            KeyValueStore.SetInt(Key(lname, ngpCycle, "__BFL"), ShotsFired);
        KeyValueStore.SaveInBackground();
    }

    /// <summary>Program-start values (tests).</summary>
    internal static void ResetStatics()
    {
        ShotsFired = 0;
        ShotsRight = 0;
        ShotsWrong = 0;
        MeteoritesBroken = 0;
        BestShotsForLevel = 0;
    }
}
