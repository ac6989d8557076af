using Corebreaker.Platform;

namespace Corebreaker.Game.Tests;

/// <summary>
/// The real play scene in a 1280×720 headless host with the game's statics reset, a key-value store of its own in the
/// temporary folder and the log captured; disposing it puts every static back.
/// </summary>
internal sealed class PlaySceneStage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    private readonly string store = Path.Combine(Path.GetTempPath(), "cb-play-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>The stage's key-value store file.</summary>
    public string StoreFile => store;

    public PlaySceneStage()
    {
        GameStatics.ResetAll();
        RenderSettings.Reset();
        Debug.ConsoleOutput = false;
        KeyValueStore.FilePath = store;
        Host = new HeadlessHost(1280, 720);
        Log = Debug.Capture();
        PlayScene.Register();
    }

    /// <summary>Enters <paramref name="level"/> as a run's first level, waits for the ammo queue, then lets it settle.</summary>
    public void StartRun(int level, int seed, int settleFrames)
    {
        Rng.InitState(seed);
        LevelDirector.currentLevelId = level;
        CubicChunk.CurrentLevel = PlayScene.Catalogue[level];
        Host.LoadScene(PlayScene.Name);
        CamScript.EnterFirstLevel();
        Assert.True(Host.StepUntil(() => CamScript.SceneInited, 10), "the ammo queue was never filled");
        Host.Step(settleFrames);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (File.Exists(store)) File.Delete(store);
        KeyValueStore.Reset();
        GameStatics.ResetAll();
        RenderSettings.Reset();
        Debug.ConsoleOutput = true;
    }
}
