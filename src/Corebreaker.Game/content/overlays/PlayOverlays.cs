using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.OverlayBuilder;

namespace Corebreaker.Game;

/// <summary>
/// The play scene's overlays: the start-of-level banner, the win and fail screens, the two shot banners (hidden
/// until shown by the overlay manager) and an always-visible quit button. Laid out for a 1280×720 reference
/// screen and scaled to fit, so they read the same at 800×480.
/// </summary>
public static class PlayOverlays
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Interface units the play screen's own elements (ammo panel, Quit) need on the shorter side.</summary>
    public const float HudShortUnits = 600f;

    /// <summary>Builds the overlays under one root object that carries the <see cref="CanvasManager"/>.</summary>
    public static CanvasManager Build()
    {
        var root = new GameObject("Overlays");
        var manager = root.AddComponent<CanvasManager>();
        manager.StartLevelScreen = StartLevelScreen(root.Transform);
        manager.WinScreen = WinScreen(root.Transform);
        manager.FailScreen = FailScreen(root.Transform);
        manager.GoodShotScreen = ShotBanner(root.Transform, "GoodShotScreen", "GOOD SHOT!", OverlayStyle.Win);
        manager.BadShotScreen = ShotBanner(root.Transform, "BadShotScreen", "BAD SHOT", OverlayStyle.Fail);
        QuitButton(root.Transform);
        return manager;
    }

    private static GameObject StartLevelScreen(Transform parent)
    {
        // Under the win and fail cards (a level can be won before its banner goes), at the play screen's own scale.
        var screen = Canvas("StartLevelScreen", 9, parent, shown: false, HudShortUnits);
        // Below the ammo row of a landscape screen (96 units and its margin).
        var panel = Panel("Banner", screen.Transform, Top, new Vector2(0f, -250f), new Vector2(420f, 220f), takesPointer: false);
        Mark(panel.Transform.Parent!.GameObject);
        Label("Caption", panel.Transform, "LEVEL", OverlayStyle.LabelSize, OverlayStyle.Soft, Top, new Vector2(0f, -38f), new Vector2(380f, 44f));
        var number = Label("Number", panel.Transform, "", OverlayStyle.NumberSize, OverlayStyle.Accent, Center, new Vector2(0f, -6f), new Vector2(380f, 110f));
        number.GameObject.AddComponent<UI_LevelCounter>(c => c.UIText = number);
        Label("Hint", panel.Transform, "Break through to the core", OverlayStyle.SmallSize, OverlayStyle.Soft, new Vector2(0.5f, 0f),
            new Vector2(0f, 30f), new Vector2(400f, 32f));
        return screen;
    }

    /// <summary>
    /// The win screen: no veil, so the blown-apart sculpture and the opening core stay in full view; its card waits two
    /// seconds and then rises into the bottom of the view, over the held cube and clear of the middle where the core opens.
    /// </summary>
    private static GameObject WinScreen(Transform parent)
    {
        var screen = Canvas("WinScreen", 10, parent, shown: false);
        var panel = Panel("Panel", screen.Transform, Bottom, new Vector2(0f, WinCard.Y / 2f + 28f), WinCard);
        Mark(panel.Transform.Parent!.GameObject);
        Label("Title", panel.Transform, "LEVEL COMPLETE", OverlayStyle.HeadingSize - 8, OverlayStyle.Win, Top, new Vector2(0f, -44f), new Vector2(520f, 64f));
        var shots = StatColumn(panel.Transform, "Shots", -110f);
        var best = StatColumn(panel.Transform, "Best", 110f);
        panel.AddComponent<UI_EndLevelStatistics>(s => { s.ShotsText = shots; s.BestText = best; });
        Button("NextButton", panel.Transform, "Next", OverlayStyle.Win, OverlayStyle.ButtonText, new Vector2(0.5f, 0f),
            new Vector2(0f, 44f), new Vector2(240f, 60f), () => CamScript.Instance?.NextButtonPress());
        screen.AddComponent<OverlayIntro>(i => { i.Card = panel.Transform.Parent!.GameObject; i.SlideFrom = -160f; });
        return screen;
    }

    /// <summary>The win card's size in reference pixels.</summary>
    private static readonly Vector2 WinCard = new(560f, 270f);

    /// <summary>A "name over value" column of the win card; returns the value label.</summary>
    private static Text StatColumn(Transform panel, string name, float x)
    {
        Label(name + "Label", panel, name, OverlayStyle.SmallSize, OverlayStyle.Soft, Center, new Vector2(x, 30f), new Vector2(200f, 34f));
        return Label(name + "Value", panel, "--", OverlayStyle.ValueSize, OverlayStyle.Title, Center, new Vector2(x, -8f), new Vector2(200f, 52f));
    }

    private static GameObject FailScreen(Transform parent)
    {
        var screen = Canvas("FailScreen", 11, parent, shown: false);
        Veil(screen.Transform, OverlayStyle.Dim);
        var panel = Panel("Panel", screen.Transform, Center, Vector2.Zero, new Vector2(640f, 340f));
        Mark(panel.Transform.Parent!.GameObject, veiled: true);
        Label("Title", panel.Transform, "LEVEL FAILED", OverlayStyle.HeadingSize, OverlayStyle.Fail, Top, new Vector2(0f, -64f), new Vector2(600f, 76f));
        Label("Hint", panel.Transform, "Try this level again", OverlayStyle.LabelSize, OverlayStyle.Soft, Center, new Vector2(0f, 4f), new Vector2(600f, 44f));
        Button("RetryButton", panel.Transform, "Retry", OverlayStyle.Accent, OverlayStyle.ButtonText, new Vector2(0.5f, 0f),
            new Vector2(0f, 70f), new Vector2(280f, 76f), CamScript.initLevelReLoad);
        return screen;
    }

    private static GameObject ShotBanner(Transform parent, string name, string text, Color color)
    {
        var screen = Canvas(name, 9, parent, shown: false, HudShortUnits);
        // Low on the screen, clear of the start banner at the top and of the sculpture in the middle.
        var panel = Panel("Banner", screen.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(440f, 96f), takesPointer: false);
        Mark(panel.Transform.Parent!.GameObject);
        Label("Text", panel.Transform, text, OverlayStyle.HeadingSize - 8, color, Center, Vector2.Zero, new Vector2(420f, 80f));
        return screen;
    }

    private static void QuitButton(Transform parent)
    {
        var hud = Canvas("QuitCanvas", 20, parent, shown: true, HudShortUnits);
        var app = hud.AddComponent<ApplicationManager>();
        var quit = Button("QuitButton", hud.Transform, "Quit", OverlayStyle.Quiet, OverlayStyle.Title, TopRight, new Vector2(-24f, -24f),
            new Vector2(132f, 56f), app.Quit, OverlayStyle.SmallSize + 4);
        quit.RectTransform.Pivot = new Vector2(1f, 1f);
        // The ammo panel is a row from the top-left corner on a landscape screen and a column down the right edge on a
        // portrait one: Quit takes the other top corner.
        quit.GameObject.AddComponent<ScreenShapePlacement>(a =>
        {
            a.LandscapeAnchor = TopRight;
            a.LandscapePosition = new Vector2(-24f, -24f);
            a.PortraitAnchor = new Vector2(0f, 1f);
            a.PortraitPosition = new Vector2(24f, -24f);
        });
        Mark(quit.GameObject);
    }
}
