using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Layout of an interface element inside its parent's rectangle (the nearest ancestor with a rectangle; a canvas's
/// own object covers the screen). The anchors are fractions of the parent's rectangle; the pivot is a fraction of
/// this one; <see cref="AnchoredPosition"/> places the pivot relative to the anchor point, and
/// <see cref="SizeDelta"/> is the size beyond the anchors' span. Units are interface units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The two layout axes.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets the width or height while keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        var i = (int)axis;
        var span = (Get(AnchorMax, i) - Get(AnchorMin, i)) * Get(parent.Size, i);
        SizeDelta = Set(SizeDelta, i, size - span);
    }

    /// <summary>The rectangle in its parent's space, relative to the pivot (Unity's <c>rect</c>): x, y are −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            var size = SizeIn(ParentRect());
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in interface units.</summary>
    public Vector2 Size => SizeIn(ParentRect());

    /// <summary>The rectangle in the canvas's interface units, from its bottom-left corner.</summary>
    public Rect CanvasRect
    {
        get
        {
            if (IsCanvasRoot(out var canvas)) return canvas!.UnitRect;
            return Layout(ParentRect());
        }
    }

    /// <summary>The rectangle on screen in pixels, bottom-left origin.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = CanvasRect;
            var k = ScaleFactor;
            return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>The canvas this element belongs to (nearest ancestor), or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    private float ScaleFactor
    {
        get
        {
            var c = Canvas;
            return c is null || c.ScaleFactor <= 0f ? 1f : c.ScaleFactor;
        }
    }

    private Rect Layout(Rect parent)
    {
        var size = SizeIn(parent);
        var anchorMin = parent.Min + parent.Size * AnchorMin;
        var anchorMax = parent.Min + parent.Size * AnchorMax;
        var pivotPos = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Vector2 SizeIn(Rect parent)
    {
        if (IsCanvasRoot(out var canvas)) return canvas!.UnitRect.Size;
        return (AnchorMax - AnchorMin) * parent.Size + SizeDelta;
    }

    private Rect ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is not null) return rt.CanvasRect;
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) return c.UnitRect;
        }
        var canvas = Canvas;
        return canvas?.UnitRect ?? new Rect(0, 0, Input.ScreenWidth, Input.ScreenHeight);
    }

    private bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = GameObject.GetComponent<Canvas>();
        return canvas is not null;
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    private static Vector2 Set(Vector2 v, int i, float value) => i == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
