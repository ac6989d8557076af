using System.Globalization;
using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.OverlayBuilder;

namespace Corebreaker.Game;

/// <summary>
/// The settings screen, reachable from the first screen and the pause menu: one row per setting (click, Enter or Right
/// for the next value, Left for the one before; arrows move between rows), applied at once and written to
/// settings.json when the screen closes (Back or Escape).
/// </summary>
public static class SettingsScreen
{
    private const float RowWidth = 560f, RowHeight = 46f, RowGap = 6f;

    /// <summary>Builds the screen, hidden, under <paramref name="parent"/>; <paramref name="onClose"/> runs after it has closed.</summary>
    public static GameObject Build(Transform? parent, Action onClose)
    {
        var screen = Canvas("SettingsScreen", 70, parent, shown: false);
        Veil(screen.Transform, OverlayStyle.Dim, blocksPointer: true);
        var rows = Rows();
        var height = 110f + (rows.Count + 1) * (RowHeight + RowGap);
        var panel = Panel("Panel", screen.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RowWidth + 60f, height));
        Mark(panel.Transform.Parent!.GameObject, veiled: true);
        var top = new Vector2(0.5f, 1f);
        Label("Title", panel.Transform, "SETTINGS", OverlayStyle.HeadingSize - 14, OverlayStyle.Title, top, new Vector2(0f, -46f), new Vector2(RowWidth, 60f));

        var navigation = screen.AddComponent<MenuNavigation>();
        void Close()
        {
            screen.SetActive(false);
            SettingsFile.Save(SettingsFile.DefaultPath, Settings.Current);
            onClose();
        }
        navigation.OnBack = Close;
        var y = -100f - RowHeight / 2f;
        foreach (var (name, show, step) in rows)
        {
            navigation.Items.Add(Row(panel.Transform, name, show, step, y));
            y -= RowHeight + RowGap;
        }
        navigation.Items.Add(Button("BackButton", panel.Transform, "Back", OverlayStyle.Quiet, OverlayStyle.Title, top,
            new Vector2(0f, y - 4f), new Vector2(220f, RowHeight), Close, OverlayStyle.SmallSize + 2));
        return screen;
    }

    private static Button Row(Transform panel, string name, Func<Settings, string> show, Func<Settings, int, bool, Settings> step, float y)
    {
        var button = Button(name.Replace(" ", "") + "Row", panel, "", OverlayStyle.Quiet, OverlayStyle.Title, new Vector2(0.5f, 1f),
            new Vector2(0f, y), new Vector2(RowWidth, RowHeight), () => { }, OverlayStyle.SmallSize);
        var o = button.GameObject;
        Label("Name", o.Transform, name, OverlayStyle.SmallSize, OverlayStyle.Soft, new Vector2(0f, 0.5f), new Vector2(180f, 0f),
            new Vector2(330f, RowHeight), TextAnchor.MiddleLeft);
        var value = Label("Value", o.Transform, "", OverlayStyle.SmallSize, OverlayStyle.Title, new Vector2(1f, 0.5f), new Vector2(-110f, 0f),
            new Vector2(190f, RowHeight), TextAnchor.MiddleRight);
        var row = o.AddComponent<SettingRow>(r =>
        {
            r.ValueText = value;
            r.Show = show;
            r.Step = step;
        });
        button.OnClick.AddListener(() => row.Adjust(1, wrap: true));
        return button;
    }

    /// <summary>The rows: name, how the value reads, and the settings one step (or several) on.</summary>
    private static List<(string name, Func<Settings, string> show, Func<Settings, int, bool, Settings> step)> Rows() => new()
    {
        ("Master volume", s => Percent(s.MasterVolume), (s, n, w) => s with { MasterVolume = Level(s.MasterVolume, n, 0f, 1f, 0.1f, w) }),
        ("Effects volume", s => Percent(s.EffectsVolume), (s, n, w) => s with { EffectsVolume = Level(s.EffectsVolume, n, 0f, 1f, 0.1f, w) }),
        ("Music volume", s => Percent(s.MusicVolume), (s, n, w) => s with { MusicVolume = Level(s.MusicVolume, n, 0f, 1f, 0.1f, w) }),
        ("Full screen", s => OnOff(s.Fullscreen), (s, _, _) => s with { Fullscreen = !s.Fullscreen }),
        ("Vsync", s => OnOff(s.VSync), (s, _, _) => s with { VSync = !s.VSync }),
        ("Orbit sensitivity", s => s.OrbitSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x",
            (s, n, w) => s with { OrbitSensitivity = Level(s.OrbitSensitivity, n, Settings.MinOrbitSensitivity, Settings.MaxOrbitSensitivity, 0.25f, w) }),
        ("Invert vertical orbit", s => OnOff(s.InvertOrbitY), (s, _, _) => s with { InvertOrbitY = !s.InvertOrbitY }),
        ("Fire button", s => s.FireWithLeftButton ? "Left" : "Right", (s, _, _) => s with { FireWithLeftButton = !s.FireWithLeftButton }),
        ("Interface scale", s => Percent(s.InterfaceScale),
            (s, n, w) => s with { InterfaceScale = Level(s.InterfaceScale, n, Settings.MinInterfaceScale, Settings.MaxInterfaceScale, 0.1f, w) }),
    };

    /// <summary>
    /// A value <paramref name="steps"/> steps of <paramref name="step"/> on, within its range. With
    /// <paramref name="wrap"/> (a click) stepping up from the top goes round to the bottom, so clicking alone reaches
    /// every value; the arrow keys stop at either end.
    /// </summary>
    public static float Level(float value, int steps, float min, float max, float step, bool wrap)
    {
        var index = (int)MathF.Round((value - min) / step);
        var top = (int)MathF.Round((max - min) / step);
        var next = index + steps;
        if (next > top) next = wrap && index >= top ? 0 : top;
        if (next < 0) next = 0;
        return MathF.Round((min + next * step) * 100f) / 100f;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    private static string OnOff(bool b) => b ? "On" : "Off";
}
