/*
 * Runs the pause menu on a real play scene in the headless host and checks the state of the
 * engine, the menu's screens and the store afterwards. Each test starts a run on the shared stage,
 * sends keys or calls the menu directly, and steps frames where the effect needs them. The freeze
 * test rests on WorldState, whose strings from before and after a long wait have to be identical.
 * The other tests follow Escape and Enter through the menu, then restart and quit.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.play;

/// <summary>Escape during play: the world stands still until Resume, and the menu's other buttons do what they say.</summary>
[Collection("Engine")]
public sealed class PauseMenuTests : IDisposable
{
    private readonly PlaySceneStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Looks the menu up on each use, so after Restart has reloaded the scene it yields the new
    /// scene's menu and not a stale one.
    /// </summary>
    private PauseMenu Menu => EngineObject.FindObjectsOfType<PauseMenu>().First();

    /// <summary>Everything of the level that moves on by itself, in one comparable record.</summary>
    private string WorldState()
    {
        var bodies = EngineObject.FindObjectsOfType<Rigidbody>().Select(b => b.Transform.Position.ToString()).ToList();
        // "R" writes a float with enough digits to read back the same value, so even a tiny step
        // of a timer changes the string.
        var canvases = CanvasManager.Canvases.Select(c => c.LifespanSeconds.ToString("R"));
        var spawner = EngineObject.FindObjectsOfType<AsteroidSpawner>().First();
        var meteorites = EngineObject.FindObjectsOfType<MeteoriteChunk>().Count();
        var sounds = EngineObject.FindObjectsOfType<AudioSource>().Select(s => s.Time.ToString("R"));
        // The lazy queries are evaluated by these joins, which makes the result a fixed snapshot
        // that later frames can't alter.
        return string.Join("|", Time.PhysicsSteps, CamScript.completionTimer, CamScript.Batches.Sum(b => b.Objects.Count),
            spawner.NextAsteroidSeconds.ToString("R"), meteorites, string.Join(",", bodies), string.Join(",", canvases), string.Join(",", sounds),
            CamScript.Instance!.currShootCooldown, stage.Host.Engine.SceneLoads);
    }

    [Fact]
    public void While_the_pause_menu_is_open_no_physics_step_timer_meteorite_or_sound_moves_on_until_Resume()
    {
        stage.StartRun(level: 0, seed: 5, settleFrames: 10);
        // A level in full motion: the completion's debris flying, its countdown running, the banner's timer, a
        // meteorite due at once.
        CamScript.initLevelComplition();
        var spawner = EngineObject.FindObjectsOfType<AsteroidSpawner>().First();
        stage.Host.Step(3);
        // Set after the three frames so that they don't use it up. The 120 paused frames would far
        // outlast it if the spawner still ran.
        spawner.NextAsteroidSeconds = 0.05f;

        stage.Host.Input.PressKey(Key.Escape);
        stage.Host.Step();
        Assert.True(stage.Host.Engine.Paused);
        Assert.True(AudioListener.Pause);
        // Taken after the frame that handled Escape, so only the time spent paused is compared.
        var before = WorldState();
        stage.Host.Step(120);
        Assert.Equal(before, WorldState());
        Assert.Empty(EngineObject.FindObjectsOfType<MeteoriteChunk>());

        stage.Host.Input.PressKey(Key.Escape);
        stage.Host.Step();
        Assert.False(stage.Host.Engine.Paused);
        Assert.False(AudioListener.Pause);
        // Both baselines are read after the resuming frame. The timer counts down, hence the
        // opposite comparison below.
        var steps = Time.PhysicsSteps;
        var countdown = CamScript.completionTimer;
        stage.Host.Step(10);
        Assert.True(Time.PhysicsSteps > steps);
        Assert.True(CamScript.completionTimer < countdown);
        Assert.NotEmpty(EngineObject.FindObjectsOfType<MeteoriteChunk>());
    }

    [Fact]
    public void Keys_of_the_menu_move_the_focus_and_Enter_takes_the_focused_button()
    {
        stage.StartRun(level: 0, seed: 5, settleFrames: 10);
        stage.Host.Input.PressKey(Key.Escape);
        stage.Host.Step();
        // Resume, Restart level, Settings: two steps down.
        stage.Host.Input.PressKey(Key.Down);
        // All three keys are sent before any frame runs, so the menu has to take them in order.
        stage.Host.Input.PressKey(Key.Down);
        stage.Host.Input.PressKey(Key.Enter);
        stage.Host.Step(2);
        Assert.True(Menu.SettingsScreen!.ActiveSelf);
        Assert.False(Menu.Menu!.ActiveSelf);
        Assert.True(stage.Host.Engine.Paused);

        // Escape leaves the settings for the menu, a second one resumes.
        stage.Host.Input.PressKey(Key.Escape);
        stage.Host.Step();
        Assert.True(Menu.Menu!.ActiveSelf);
        stage.Host.Input.PressKey(Key.Escape);
        stage.Host.Step();
        Assert.False(Menu.IsOpen);
        Assert.False(stage.Host.Engine.Paused);
    }

    [Fact]
    public void Restart_level_reloads_the_same_level_unpaused_and_Quit_writes_the_store_and_ends_the_game()
    {
        stage.StartRun(level: 1, seed: 5, settleFrames: 10);
        // Starting the run has already loaded scenes, so the restart is measured as a difference.
        var loads = stage.Host.Engine.SceneLoads;
        Menu.Open();
        stage.Host.Step();
        Menu.Restart();
        stage.Host.Step(2);
        Assert.Equal(loads + 1, stage.Host.Engine.SceneLoads);
        Assert.Equal(1, LevelDirector.currentLevelId);
        Assert.False(stage.Host.Engine.Paused);

        // No frame is stepped after Quit, so the file must be written and the quit requested
        // within the call itself.
        KeyValueStore.SetInt("unsaved", 7);
        Menu.Open();
        Menu.Quit();
        Assert.True(stage.Host.Engine.QuitRequested);
        Assert.Contains("\"unsaved\": 7", File.ReadAllText(stage.StoreFile));
    }
}
