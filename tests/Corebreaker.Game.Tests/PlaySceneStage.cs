using Corebreaker.Game.Tests.play;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests;

/// <summary>
/// The one way the tests stand up a play scene: every static of the game and the engine reset, a headless host, a
/// key-value store of its own in the temporary folder, the console quiet and the log captured; the play scene
/// registered (the real one, or a small <see cref="PlayRig"/> under its name). Levels are entered the way the
/// executable enters them. Disposing it puts every static back.
/// </summary>
internal sealed class PlaySceneStage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    private readonly PlayRig? rig;
    private readonly string store = Path.Combine(Path.GetTempPath(), "cb-play-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>The stage's key-value store file.</summary>
    public string StoreFile => store;

    /// <param name="rig">A small stand-in scene to register instead of the real play scene.</param>
    /// <param name="width">The headless screen's width in pixels.</param>
    /// <param name="height">The headless screen's height in pixels.</param>
    public PlaySceneStage(PlayRig? rig = null, int width = 1280, int height = 720)
    {
        GameStatics.ResetAll();
        Debug.ConsoleOutput = false;
        KeyValueStore.FilePath = store;
        Host = new HeadlessHost(width, height);
        Log = Debug.Capture();
        this.rig = rig;
        if (rig is null) PlayScene.Register();
        else rig.Register();
    }

    /// <summary>Starts a run at <paramref name="level"/> of cycle <paramref name="cycle"/> the way the executable does; no frame runs.</summary>
    public void EnterLevel(int level, int cycle = 0)
    {
        if (rig is null) PlayScene.EnterLevel(level, cycle);
        else CamScript.EnterLevel(rig.Levels, level, cycle);
    }

    /// <summary>
    /// Seeds the shared generator (when a seed is given), enters <paramref name="level"/> as a run's first level,
    /// waits for the ammo queue, then lets it settle for <paramref name="settleFrames"/> frames.
    /// </summary>
    public void StartRun(int level, int? seed = null, int settleFrames = 0, int cycle = 0)
    {
        if (seed is { } s) Rng.InitState(s);
        EnterLevel(level, cycle);
        Assert.True(Host.StepUntil(() => CamScript.SceneInited, 10), "the ammo queue was never filled");
        Host.Step(settleFrames);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (File.Exists(store)) File.Delete(store);
        GameStatics.ResetAll();
    }
}
