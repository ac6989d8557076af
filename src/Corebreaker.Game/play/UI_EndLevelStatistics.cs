using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>The end-of-level numbers: this attempt's shots and the best read when the level was entered.</summary>
public sealed class UI_EndLevelStatistics : Component
{
    public Text? ShotsText;
    public Text? BestText;

    /// <summary>The shots label: the count, or "0" when there is none.</summary>
    public static string ShotsLabel(int shotsFired) => shotsFired <= 0 ? "0" : shotsFired.ToString();

    /// <summary>The best label: the count, or "--" when none is stored.</summary>
    public static string BestLabel(int bestShots) => bestShots <= 0 ? "--" : bestShots.ToString();

    protected override void OnEnable()
    {
        if (ShotsText.Exists()) ShotsText.Value = ShotsLabel(StatisticsManager.ShotsFired);
        if (BestText.Exists()) BestText.Value = BestLabel(StatisticsManager.BestShotsForLevel);
    }
}
