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
        if (level < 0) return "--level must be 0 or more.";
        if (level >= count) return $"--level must be below {count}: the catalogue has {count} levels (0 to {count - 1}).";
        if (cycle < 0) return "--cycle must be 0 or more.";
        return null;
    }

    /// <summary>
    /// Loads the first scene of a run: the demo, the first screen (Continue, New game) when
    /// <paramref name="firstScreen"/> is set, else the play scene at the start position. The player's sound settings
    /// apply from here on (a new engine starts at full volume), and a level build's frame ends with a collection
    /// (<see cref="Engine.CollectsAfterBuilds"/>), so that play frames do not pay for copying a new level's objects, and the
    /// physics world takes the one the warm-up made with room for a hit's debris (<see cref="Engine.PhysicsRoomAhead"/>).
    /// </summary>
    public static void Load(Engine engine, GameOptions options, bool firstScreen = false)
    {
        Settings.ApplyAudio(Settings.Current);
        engine.CollectsAfterBuilds = true;
        engine.PhysicsRoomAhead = true;
        if (options.Demo)
        {
            Corebreaker.Platform.Raylib.Demo.DemoScene.Register(options.DemoCubes);
            engine.LoadSceneNow(Corebreaker.Platform.Raylib.Demo.DemoScene.SceneName);
            return;
        }
        PlayScene.PlayOnly(options.UserLevel);
        // The bot's run and a replay are not the player's game: the position the player reached stays as it was.
        if (options.Autoplay || options.Replay is not null) PlayProgress.RecordsPositions = false;
        if (firstScreen)
        {
            TitleScene.Register(PlayScene.Catalogue.Count);
            engine.LoadSceneNow(TitleScene.Name);
            return;
        }
        LoadPlayScene(engine, options.Level, options.Cycle);
    }

    /// <summary>Starts the run at the level and cycle asked for, timing the first frame after the load.</summary>
    public static void LoadPlayScene(Engine engine, int level, int cycle)
    {
        FirstFrameTimer.Start(engine);
        PlayScene.EnterLevel(level, cycle);
        // The level a run starts in is the one reached, so Continue comes back to it.
        PlayProgress.Save(level, cycle);
    }
}
