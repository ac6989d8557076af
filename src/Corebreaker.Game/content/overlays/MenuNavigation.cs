using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Keyboard use of a menu of buttons: Up and Down move the focus (shown by the focused button's fill), Enter or Space
/// clicks it, Left and Right adjust a settings row, Escape runs <see cref="OnBack"/>. It runs while the game is
/// paused, and ignores the keys of the frame in which it appeared (the key that opened it).
/// </summary>
public sealed class MenuNavigation : Component
{
    /// <summary>The menu's buttons, top to bottom.</summary>
    public List<Button> Items = new();

    /// <summary>Run by Escape; null ignores Escape.</summary>
    public Action? OnBack;

    public Color FocusFill = Color.FromHex("#3d6fd6");

    public int Selected { get; private set; }

    private readonly Dictionary<Button, Color> fills = new(ReferenceEqualityComparer.Instance);
    private int shownFrame = -1;

    public override bool RunsWhilePaused => true;

    protected override void OnEnable()
    {
        shownFrame = Time.FrameCount;
        Selected = FirstSelectable(0, 1);
    }

    protected override void Update()
    {
        if (Time.FrameCount != shownFrame)
            foreach (var key in Input.KeysPressed)
            {
                switch (key)
                {
                    case Key.Up: Selected = FirstSelectable(Selected - 1, -1); break;
                    case Key.Down: Selected = FirstSelectable(Selected + 1, 1); break;
                    case Key.Left: Row()?.Adjust(-1); break;
                    case Key.Right: Row()?.Adjust(1); break;
                    case Key.Enter or Key.Space:
                        if (Focused() is { } b) b.Click();
                        break;
                    case Key.Escape:
                        OnBack?.Invoke();
                        return;
                }
                if (!IsActiveAndEnabled) return;
            }
        ShowFocus();
    }

    private Button? Focused() => Selected >= 0 && Selected < Items.Count ? Items[Selected] : null;

    private SettingRow? Row() => Focused()?.GetComponent<SettingRow>();

    /// <summary>The first usable item from <paramref name="start"/> in <paramref name="step"/>'s direction, wrapping round.</summary>
    private int FirstSelectable(int start, int step)
    {
        var n = Items.Count;
        for (var i = 0; i < n; i++)
        {
            var k = ((start + step * i) % n + n) % n;
            if (Items[k].Exists() && Items[k].IsActiveAndEnabled && Items[k].Interactable) return k;
        }
        return 0;
    }

    private void ShowFocus()
    {
        for (var i = 0; i < Items.Count; i++)
        {
            if (!Items[i].Exists() || Items[i].GetComponent<Image>() is not { } image) continue;
            if (!fills.TryGetValue(Items[i], out var fill)) fills[Items[i]] = fill = image.Color;
            image.Color = i == Selected ? FocusFill : fill;
        }
    }
}
