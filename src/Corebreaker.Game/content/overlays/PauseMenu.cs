using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.OverlayBuilder;

namespace Corebreaker.Game;

/// <summary>
/// Escape during play opens the pause menu (Resume, Restart level, Settings, Quit) and pauses the game: nothing of the
/// level moves on (physics, timers, meteorites, the overlays' timers, sounds) until Resume or Escape again. Quit
/// writes the store and ends the game.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The menu's canvas (hidden while playing).</summary>
    public GameObject? Menu;

    /// <summary>The settings screen the menu opens.</summary>
    public GameObject? SettingsScreen;

    public bool IsOpen => Menu.Exists() && Menu!.ActiveSelf || SettingsScreen.Exists() && SettingsScreen!.ActiveSelf;

    public override bool RunsWhilePaused => true;

    protected override void Update()
    {
        if (!IsOpen && Input.GetKeyDown(Key.Escape)) Open();
    }

    /// <summary>Pauses the game and shows the menu.</summary>
    public void Open()
    {
        if (Engine.Current is { } engine) engine.Paused = true;
        Menu?.SetActive(true);
    }

    /// <summary>Hides the menu and lets the game go on.</summary>
    public void Resume()
    {
        Menu?.SetActive(false);
        SettingsScreen?.SetActive(false);
        if (Engine.Current is { } engine) engine.Paused = false;
    }

    /// <summary>Plays the level again from its start, as the fail screen's Retry does.</summary>
    public void Restart()
    {
        Resume();
        CamScript.initLevelReLoad();
    }

    public void OpenSettings()
    {
        Menu?.SetActive(false);
        SettingsScreen?.SetActive(true);
    }

    /// <summary>Back from the settings screen to the menu.</summary>
    public void SettingsClosed() => Menu?.SetActive(true);

    /// <summary>Writes the store and ends the game after this frame.</summary>
    public void Quit()
    {
        KeyValueStore.Save();
        Engine.Current?.Quit();
    }

    /// <summary>Builds the pause menu and its settings screen into the play scene.</summary>
    public static PauseMenu Build()
    {
        var root = new GameObject("PauseMenu");
        var pause = root.AddComponent<PauseMenu>();
        var menu = Canvas("PauseMenuScreen", 60, root.Transform, shown: true);
        Veil(menu.Transform, OverlayStyle.Dim, blocksPointer: true);
        var panel = Panel("Panel", menu.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 430f));
        Mark(panel.Transform.Parent!.GameObject, veiled: true);
        var top = new Vector2(0.5f, 1f);
        Label("Title", panel.Transform, "PAUSED", OverlayStyle.HeadingSize - 8, OverlayStyle.Title, top, new Vector2(0f, -52f), new Vector2(380f, 66f));
        var navigation = menu.AddComponent<MenuNavigation>(n => n.OnBack = pause.Resume);
        var y = -132f;
        foreach (var (name, caption, action) in new (string, string, Action)[]
                 {
                     ("ResumeButton", "Resume", pause.Resume), ("RestartButton", "Restart level", pause.Restart),
                     ("SettingsButton", "Settings", pause.OpenSettings), ("QuitMenuButton", "Quit", pause.Quit),
                 })
        {
            navigation.Items.Add(Button(name, panel.Transform, caption, OverlayStyle.Quiet, OverlayStyle.Title, top, new Vector2(0f, y),
                new Vector2(320f, 60f), action, OverlayStyle.SmallSize + 4));
            y -= 72f;
        }
        menu.SetActive(false);
        pause.Menu = menu;
        pause.SettingsScreen = Game.SettingsScreen.Build(root.Transform, pause.SettingsClosed);
        return pause;
    }
}
