namespace Corebreaker.Platform;

/// <summary>
/// The one reset point of the engine layer's program-wide state: time, the shared random generator, the scene
/// registry, the drawing settings, the key-value store, the data and asset folders, the debug log's file, listeners
/// and console switch, the listener's volumes and pause, the input listeners, the particle seeds and the outside
/// services. The game's own reset calls it; a running host keeps its input source and its engine.
/// </summary>
public static class PlatformStatics
{
    /// <summary>Puts every static of the engine layer back to its start-of-process value.</summary>
    public static void ResetAll()
    {
        Time.Reset();
        Rng.Reset();
        SceneManager.ClearRegistry();
        RenderSettings.Reset();
        KeyValueStore.Reset();
        DataPaths.Reset();
        Debug.Reset();
        AudioListener.ResetSettings();
        Input.ResetListeners();
        ParticleSystem.ResetSeeds();
        Sdks.Reset();
    }
}
