using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Runs every frame in every host: finds the topmost interactable button under the pointer (the first touch, else
/// the mouse), tracks its hover and pressed states, and clicks it when the left button (or the touch) is released
/// over the button it went down on. Tests click buttons by screen position through the scripted input.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Component> drawList = new();
    private Button? pressed;
    private Button? hovered;

    /// <summary>True when the pointer was over an interface element that takes the pointer, this frame.</summary>
    public bool PointerOverUi { get; private set; }

    public void OnFrame(Engine engine)
    {
        CollectDrawList(engine, drawList);
        Vector2 pointer;
        bool down, up;
        // The interface sees every press, also those the game does not get because they started over it.
        var touches = Input.Current.Touches;
        if (touches.Count > 0)
        {
            var t = touches[0];
            pointer = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended;
        }
        else
        {
            pointer = Input.MousePosition;
            down = Input.RawButtonDown(0);
            up = Input.RawButtonUp(0);
        }

        var hit = HitTest(pointer, out var overUi);
        PointerOverUi = overUi;
        if (hovered is not null && hovered != hit) hovered.State = ButtonState.Normal;
        hovered = hit;
        if (down) pressed = hit;
        Button? clicked = null;
        if (up)
        {
            if (pressed is not null && pressed == hit) clicked = pressed;
            pressed = null;
        }
        if (hit is not null) hit.State = pressed == hit ? ButtonState.Pressed : ButtonState.Highlighted;
        clicked?.Click();
    }

    /// <summary>
    /// Whether a screen point lies on an interface element that takes the pointer (a button, or an image that is a
    /// pointer target) as the interface stands now, before this frame's work changes it.
    /// </summary>
    public bool IsOverInterface(Engine engine, Vector2 screenPoint)
    {
        CollectDrawList(engine, drawList);
        HitTest(screenPoint, out var overUi);
        return overUi;
    }

    /// <summary>The topmost interactable button under a screen point, or null.</summary>
    public Button? HitTest(Vector2 screenPoint, out bool overUi)
    {
        overUi = false;
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var c = drawList[i];
            if (c is Button b)
            {
                if (b.Interactable && b.RectTransform.ScreenRect.Contains(screenPoint)) { overUi = true; return b; }
            }
            else if (c is Graphic g && g.RaycastTarget && g is Image && g.RectTransform.ScreenRect.Contains(screenPoint))
            {
                overUi = true;
                // An image of the button's own object does not hide it.
                if (g.GetComponent<Button>() is { Interactable: true } own) return own;
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the active images, texts and buttons of every enabled canvas, in drawing
    /// order: canvases by sort order, then each canvas's hierarchy depth first (an object before its children).
    /// </summary>
    public static void CollectDrawList(Engine engine, List<Component> into)
    {
        into.Clear();
        // Called twice a frame (pointer and drawing): the canvas list is reused rather than made anew each time.
        var canvases = canvasScratch ??= new List<Canvas>();
        Canvas.InDrawingOrder(engine, canvases);
        foreach (var canvas in canvases) Collect(canvas.Transform, into);
        canvases.Clear();
    }

    [ThreadStatic] private static List<Canvas>? canvasScratch;

    private static void Collect(Transform t, List<Component> into)
    {
        var o = t.GameObject;
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Image) into.Add(c);
        }
        foreach (var c in o.components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Text || c is Button) into.Add(c);
        }
        for (var i = 0; i < t.children.Count; i++) Collect(t.children[i], into);
    }

    public void Shutdown()
    {
        pressed = null;
        hovered = null;
    }
}
