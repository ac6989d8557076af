using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.OverlayBuilder;

namespace Corebreaker.Game;

/// <summary>
/// The first screen of a run in the window: the game's name over its sky, with Continue (only when a run has kept a
/// position), New game, Settings and Quit, usable with the mouse and with the keyboard.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title_Scene";

    private static int levelCount;

    /// <summary>Registers the scene's builder; <paramref name="levels"/> is the catalogue's size, to check the kept position against.</summary>
    public static void Register(int levels)
    {
        levelCount = levels;
        SceneManager.Register(Name, Build);
    }

    /// <summary>
    /// Starts play at a level and cycle, recording it as the position reached. The play scene loads at the end of this
    /// frame (a button's click runs in the middle of one) and the level is entered as every level is.
    /// </summary>
    public static void StartPlay(int level, int cycle)
    {
        var levels = PlayScene.Catalogue;
        if (levels.Count == 0) return;
        PlayScene.EnterLevel(Math.Clamp(level, 0, levels.Count - 1), Math.Max(0, cycle), atEndOfFrame: true);
        PlayProgress.Save(LevelDirector.currentLevelId, LevelDirector.currentNGPCycle);
    }

    public static void Build()
    {
        RenderSettings.Skybox = PlayScene.SceneSky;
        var view = new GameObject("Main Camera") { Tag = "MainCamera" };
        view.AddComponent<Camera>(c =>
        {
            c.FieldOfView = PlayScene.FieldOfView;
            c.ClearFlags = CameraClearFlags.Skybox;
            c.ClearColor = new Color(0.03f, 0.03f, 0.07f);
        });
        view.AddComponent<AudioListener>();

        var screen = Canvas("TitleScreen", 10, null, shown: true);
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        var continues = PlayProgress.Exists;
        var panel = Panel("Panel", screen.Transform, centre, Vector2.Zero, new Vector2(520f, 210f + (continues ? 4 : 3) * 80f));
        Mark(panel.Transform.Parent!.GameObject);
        Label("Title", panel.Transform, "COREBREAKER", OverlayStyle.HeadingSize, OverlayStyle.Accent, top, new Vector2(0f, -64f), new Vector2(500f, 80f));
        Label("Tagline", panel.Transform, "Break the sculpture, reach the core", OverlayStyle.SmallSize, OverlayStyle.Soft, top,
            new Vector2(0f, -118f), new Vector2(500f, 34f));

        var navigation = screen.AddComponent<MenuNavigation>();
        var app = screen.AddComponent<ApplicationManager>();
        var settings = SettingsScreen.Build(null, () => screen.SetActive(true));
        var items = new List<(string, string, Action)>();
        if (continues)
        {
            var (level, cycle) = PlayProgress.Load(levelCount);
            var where = cycle > 0 ? $"level {level + 1}, cycle {cycle + 1}" : $"level {level + 1}";
            items.Add(("ContinueButton", "Continue: " + where, () => StartPlay(level, cycle)));
        }
        items.Add(("NewGameButton", "New game", () => StartPlay(0, 0)));
        items.Add(("SettingsButton", "Settings", () =>
        {
            screen.SetActive(false);
            settings.SetActive(true);
        }));
        items.Add(("QuitButton", "Quit", app.Quit));
        var y = -190f;
        foreach (var (name, caption, action) in items)
        {
            navigation.Items.Add(Button(name, panel.Transform, caption, OverlayStyle.Quiet, OverlayStyle.Title, top, new Vector2(0f, y),
                new Vector2(400f, 62f), action, OverlayStyle.SmallSize + 4));
            y -= 80f;
        }
    }
}
