using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>The one play scene; every level, retry and New-Game-Plus cycle loads it anew.</summary>
    public const string PlaySceneName = "Camera_And_Generation_Scene";

    /// <summary>Frames from completion to the automatic transition.</summary>
    public const int CompletionFrames = 900;

    /// <summary>
    /// Completes the level: every level sculpture breaks apart and is blown outwards, its core opens, the blast
    /// and the win sound play and the win overlay stays up. Not guarded: each call repeats its effects.
    /// </summary>
    public static void initLevelComplition()
    {
        FrameNotes.Add("completion");
        foreach (var chunk in EngineObject.FindObjectsOfType<CubicChunk>())
        {
            if (chunk.ManualControll) continue;
            var pieces = chunk.PopCubes(Vector3.Zero, 100f);
            // With no cube left to bounce off, the blown-out pieces fly free of the collision search.
            if (!chunk.HasCubes) FreeDebrisWatch.Release(chunk, pieces);
            chunk.ExplodeOnPos(Vector3.Zero, 1000f, 100f);
            Batches.Add(new CubeBatch
            {
                Objects = pieces,
                lifespanFloat = 2f,
                RemoveAmountPerItteration = pieces.Count / 10 + 1,
                explodeIn = -1,
            });
            if (chunk.CoreAmbientEffect.Exists()) EngineObject.Destroy(chunk.CoreAmbientEffect);
            if (chunk.CoreObject.Exists() && VFXManager.Instance is { } vfx)
                VFXManager.CreateEffectOnObject(VFXManager.RandomObjectFromList(vfx.CoreOpenEffectTemplates), chunk.CoreObject, -1f);
        }
        LevelCompleted = true;
        Debug.Log("Level #" + LevelDirector.currentLevelId + " completed.");
        // The blast of the sculpture under the win jingle: the game's biggest moment is not a silent one.
        PlayOnController(sounds => sounds.MainStructExplodeSounds);
        PlayOnController(sounds => sounds.WinSounds);
        if (CanvasManager.Instance is { } canvases) CanvasManager.ShowCanvas(canvases.WinScreen, -1f);
        ReportProgress("win");
    }

    /// <summary>Marks the level failed, plays the fail sound and keeps the fail overlay up. Play goes on.</summary>
    public static void initLevelFail()
    {
        isFail = true;
        PlayOnController(sounds => sounds.FailSounds);
        if (CanvasManager.Instance is { } canvases) CanvasManager.ShowCanvas(canvases.FailScreen, -1f);
        ReportProgress("lose");
    }

    /// <summary>Counts down after completion and leaves the level in the frame the countdown reaches 0.</summary>
    private static void CompletionCountdown()
    {
        if (!LevelCompleted || LevelTransitionStarted) return;
        completionTimer -= 1;
        // The next level's file is read in the background from the frame after the completion's, which has enough to do.
        if (completionTimer == CompletionFrames - 2) CubicChunk.PrefetchLevelFile(NextLevel()?.FileName);
        if (completionTimer > 0) return;
        LevelTransitionStarted = true;
        initLevelTransition();
    }

    /// <summary>The next-level button: leaves the level at once, completed or not, unless a transition has begun.</summary>
    public void NextButtonPress()
    {
        if (LevelTransitionStarted) return;
        Debug.Log("Pressed NEXT");
        completionTimer = 0;
        LevelTransitionStarted = true;
        initLevelTransition();
    }

    /// <summary>
    /// The skip button of a level that could not be loaded: the next level loads at once. Nothing is saved (nothing was
    /// played, and the stored counts of earlier attempts stay) and no advertisement shows.
    /// </summary>
    public static void SkipLevel()
    {
        if (LevelTransitionStarted) return;
        Debug.Log("Pressed SKIP");
        LevelTransitionStarted = true;
        initLevelLoad();
    }

    /// <summary>Leaves the level forwards: an interstitial after odd level indices, the statistics saved, the next level loaded.</summary>
    public static void initLevelTransition()
    {
        if (LevelDirector.currentLevelId % 2 == 1) ShowInterstitialIfLoaded();
        StatisticsManager.SaveStatsForLevel(CubicChunk.CurrentLevel?.Name, LevelDirector.currentNGPCycle.ToString());
        initLevelLoad();
    }

    /// <summary>Advances the catalogue (after the last level: the first one of the next New-Game-Plus cycle) and loads it.</summary>
    public static void initLevelLoad()
    {
        var count = LevelDirector.Instance?.allLevels.Count ?? 0;
        LevelDirector.currentLevelId += 1;
        if (LevelDirector.currentLevelId >= count)
        {
            LevelDirector.currentLevelId = 0;
            LevelDirector.currentNGPCycle += 1;
        }
        LoadCurrentLevel();
    }

    /// <summary>The record <see cref="initLevelLoad"/> will load: the next one of the catalogue, after the last the first.</summary>
    private static CubicChunk.LevelData? NextLevel()
    {
        var levels = LevelDirector.Instance?.allLevels;
        if (levels is not { Count: > 0 }) return null;
        return levels[(LevelDirector.currentLevelId + 1) % levels.Count];
    }

    /// <summary>The retry button: the same level in the same cycle loads again; the abandoned attempt is not saved.</summary>
    public static void initLevelReLoad()
    {
        if (isFail) ShowInterstitialIfLoaded();
        isFail = false;
        LoadCurrentLevel();
    }

    /// <summary>
    /// Enters the level at the current play position the way every later level is entered, for the start of a run:
    /// call it right after the play scene has been built, before its first frame. The record to load is taken from
    /// the scene's catalogue and the level's statistics are read; the scene is not built a second time.
    /// </summary>
    public static void EnterFirstLevel() => EnterCurrentLevel(loadScene: false);

    /// <summary>
    /// Starts a run at <paramref name="level"/> of <paramref name="catalogue"/> in New-Game-Plus cycle
    /// <paramref name="cycle"/>: sets the play position and the record to load as the level flow does before a load,
    /// builds the play scene registered under <see cref="PlaySceneName"/> (at once, before the next frame, or at the
    /// end of this frame when <paramref name="atEndOfFrame"/>, as from a button) and enters the level
    /// (<see cref="EnterFirstLevel"/>). A level outside the catalogue or a negative cycle is refused.
    /// </summary>
    public static void EnterLevel(IReadOnlyList<CubicChunk.LevelData> catalogue, int level, int cycle, bool atEndOfFrame = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, catalogue.Count);
        ArgumentOutOfRangeException.ThrowIfNegative(cycle);
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running: create one before entering a level.");
        LevelDirector.currentLevelId = level;
        LevelDirector.currentNGPCycle = cycle;
        CubicChunk.CurrentLevel = catalogue[level];
        if (atEndOfFrame) SceneManager.LoadScene(PlaySceneName);
        else engine.LoadSceneNow(PlaySceneName);
        EnterFirstLevel();
    }

    /// <summary>The record at the play position becomes the one to load, the scene reloads and the statistics restart.</summary>
    private static void LoadCurrentLevel() => EnterCurrentLevel(loadScene: true);

    private static void EnterCurrentLevel(bool loadScene)
    {
        var levels = LevelDirector.Instance?.allLevels;
        if (levels is not null && LevelDirector.currentLevelId >= 0 && LevelDirector.currentLevelId < levels.Count)
            CubicChunk.CurrentLevel = levels[LevelDirector.currentLevelId];
        Debug.Log("Loading level #" + LevelDirector.currentLevelId);
        if (loadScene)
        {
            SceneManager.LoadScene(PlaySceneName);
            PlayProgress.Save(LevelDirector.currentLevelId, LevelDirector.currentNGPCycle);
        }
        StatisticsManager.LoadStatsForLevel(CubicChunk.CurrentLevel?.Name, LevelDirector.currentNGPCycle.ToString());
    }

    /// <summary>A random clip of the chosen list, attached to the controller's object and ended with the clip.</summary>
    private static void PlayOnController(Func<SoundsManager, List<AudioClip>?> list)
    {
        if (Instance is not { } controller || SoundsManager.Instance is not { } sounds) return;
        var clip = SoundsManager.RandomClipFromList(list(sounds));
        SoundsManager.CreateSpatialSoundOnObject(clip, -1, true, controller.GameObject);
    }

    /// <summary>Shows the advertising controller's interstitial when it exists and reports itself loaded.</summary>
    private static void ShowInterstitialIfLoaded()
    {
        var ads = AdsController.instance;
        if (ads.Exists() && ads.interstitial is { } ad && ad.IsLoaded()) ads.Show_Interstitial();
    }

    /// <summary>Reports a level outcome ("win" or "lose") to analytics as a "Progress" event.</summary>
    private static void ReportProgress(string status) => AnaliticEvent.PostProgress(status);
}
