using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Small helpers that make interface objects: canvases, panels, labels and buttons.</summary>
internal static class OverlayBuilder
{
    /// <summary>
    /// A screen-space canvas scaled for the reference screen, inactive when <paramref name="shown"/> is false.
    /// <paramref name="minShortUnits"/> is the extent its content needs on the screen's shorter side (see
    /// <see cref="OverlayScaler"/>).
    /// </summary>
    public static GameObject Canvas(string name, int sortOrder, Transform? parent, bool shown, float minShortUnits = OverlayScaler.ReferenceShortSide)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        o.AddComponent<OverlayScaler>(s => s.MinShortUnits = minShortUnits);
        if (!shown) o.SetActive(false);
        return o;
    }

    /// <summary>An element placed by anchors, pivot, position and size.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return o;
    }

    /// <summary>An element stretched over its parent's whole rectangle.</summary>
    public static GameObject Stretched(string name, Transform parent)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        return o;
    }

    /// <summary>Marks <paramref name="o"/> as an element the layout keeps on screen and clear of the others (<see cref="LayoutCheck"/>).</summary>
    public static GameObject Mark(GameObject o, bool veiled = false)
    {
        o.AddComponent<LayoutElement>(e => e.Veiled = veiled);
        return o;
    }

    /// <summary>
    /// A full-screen veil that darkens the view behind a screen. It lets the pointer through unless
    /// <paramref name="blocksPointer"/> is set (a menu: nothing behind it may be clicked).
    /// </summary>
    public static void Veil(Transform parent, Color color, bool blocksPointer = false)
    {
        var o = Stretched("Veil", parent);
        o.AddComponent<Image>(i => { i.Color = color; i.RaycastTarget = blocksPointer; });
    }

    /// <summary>
    /// A rounded panel with a faint edge. A card takes the pointer, so a press on it never becomes a shot; a passing
    /// notice (<paramref name="takesPointer"/> false: the level banner, the shot banners) lets presses through to the
    /// game, as it is gone in a moment and has nothing to press.
    /// </summary>
    public static GameObject Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool takesPointer = true)
    {
        var edge = Element(name, parent, anchor, position, size + new Vector2(4f, 4f));
        edge.AddComponent<Image>(i => { i.Color = OverlayStyle.PanelEdge; i.Roundness = 0.22f; i.RaycastTarget = takesPointer; });
        var body = Stretched("Body", edge.Transform);
        body.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-4f, -4f);
        body.AddComponent<Image>(i => { i.Color = OverlayStyle.Panel; i.Roundness = 0.2f; i.RaycastTarget = false; });
        return body;
    }

    /// <summary>A text label with an outline, centred in its rectangle unless told otherwise.</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 position,
        Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Element(name, parent, anchor, position, box);
        return o.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = size;
            t.Color = color;
            t.Alignment = alignment;
            t.Outline = true;
        });
    }

    /// <summary>A rounded button with a caption that runs <paramref name="onClick"/> when clicked.</summary>
    public static Button Button(string name, Transform parent, string caption, Color fill, Color text, Vector2 anchor,
        Vector2 position, Vector2 size, Action onClick, int fontSize = OverlayStyle.ButtonSize)
    {
        var o = Element(name, parent, anchor, position, size);
        o.AddComponent<Image>(i => { i.Color = fill; i.Roundness = 0.45f; });
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = Stretched("Caption", o.Transform);
        label.AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = fontSize;
            t.Color = text;
            t.Alignment = TextAnchor.MiddleCenter;
        });
        return button;
    }
}
