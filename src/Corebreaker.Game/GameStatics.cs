using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The one reset point of the game's program-wide state. The game itself never calls it: its statics must outlive
/// scene loads. Tests call it so that none depends on another's leftovers.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every static of the game and of the engine layer back to its start-of-process value.</summary>
    public static void ResetAll()
    {
        PlatformStatics.ResetAll();
        LevelDirector.ResetStatics();
        CubicChunk.ResetStatics();
        CamScript.ResetStatics();
        StatisticsManager.ResetStatics();
        CanvasManager.ResetStatics();
        SoundsManager.ResetStatics();
        VFXManager.ResetStatics();
        DynamicCamera.ResetStatics();
        AdsController.ResetStatics();
        Analitic.ResetStatics();
        MonetisationSettings.ResetStatics();
        PlayScene.ResetStatics();
        PlayProgress.ResetStatics();
        Settings.Reset();
    }
}
