namespace Corebreaker.Game;

/// <summary>The one place that puts every program-wide static of the game back to its program-start value (tests).</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        CamScript.ResetStatics();
        StatisticsManager.ResetStatics();
        CanvasManager.ResetStatics();
    }
}
