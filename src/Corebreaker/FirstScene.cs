using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker;

/// <summary>Chooses and loads the scene a run starts in: the play scene at the level and cycle asked for, or the backend's demo.</summary>
public static class FirstScene
{
    /// <summary>Why a start position cannot be played; null when it can.</summary>
    public static string? CheckStart(int level, int cycle)
    {
        var count = PlayScene.Catalogue.Count;
        if (count == 0) return "The level catalogue is empty.";
        if (level >= count) return $"--level must be below {count}: the catalogue has {count} levels (0 to {count - 1}).";
        if (cycle < 0) return "--cycle must be 0 or more.";
        return null;
    }

    public static void Load(Engine engine, GameOptions options)
    {
        if (options.Demo)
        {
            Corebreaker.Platform.Raylib.Demo.DemoScene.Register(options.DemoCubes);
            engine.LoadSceneNow(Corebreaker.Platform.Raylib.Demo.DemoScene.SceneName);
            return;
        }
        PlayScene.PlayOnly(options.UserLevel);
        LoadPlayScene(engine, options.Level, options.Cycle);
    }

    /// <summary>
    /// Sets the play position (level, New-Game-Plus cycle and the record to load) the way the level flow does before
    /// it loads the play scene, loads the play scene at once, and enters the level as the level flow does, so the
    /// first level's statistics and best are read like every other's.
    /// </summary>
    public static void LoadPlayScene(Engine engine, int level, int cycle)
    {
        PlayScene.Register();
        var levels = PlayScene.Catalogue;
        LevelDirector.currentLevelId = Math.Clamp(level, 0, Math.Max(0, levels.Count - 1));
        LevelDirector.currentNGPCycle = Math.Max(0, cycle);
        CubicChunk.CurrentLevel = levels.Count > 0 ? levels[LevelDirector.currentLevelId] : null;
        FirstFrameTimer.Start(engine);
        engine.LoadSceneNow(PlayScene.Name);
        CamScript.EnterFirstLevel();
    }
}
