using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The window's input as the engine sees it: pointer in pixels from the bottom-left corner, buttons, wheel notches,
/// keys in the order they went down (read from raylib's queue, so a press and release between two frames still
/// counts), touches with their phases, and the window's current size. Mouse buttons come from the X server's own
/// button events where it has them, so a click that begins and ends between two frames is reported as a quick click
/// instead of being lost.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly Dictionary<int, Vector2> previousTouches = new();
    private readonly Dictionary<int, Vector2> currentTouches = new();
    private readonly X11ButtonEvents? buttonEvents = X11ButtonEvents.TryOpen();
    private readonly List<(int Button, bool Down)> buttonLog = new();
    private readonly bool[] held = new bool[3];
    private readonly bool[] pressedSinceLastFrame = new bool[3];
    private readonly InputFrame delivered = new();

    public (int Width, int Height) StartScreenSize => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    public InputFrame NextFrame()
    {
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        // One frame refilled every time, so reading the window's input allocates nothing.
        var frame = delivered;
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;
        frame.MousePosition = new Vector2(mouse.X, h - mouse.Y);
        frame.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (frame.Buttons.Length != 3) frame.Buttons = new bool[3];
        if (frame.QuickClicks.Length != 3) frame.QuickClicks = new bool[3];
        ReadButtons(frame.Buttons, frame.QuickClicks);
        frame.KeysPressed.Clear();
        frame.Touches.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None) frame.KeysPressed.Add(key);
        }
        ReadTouches(frame, h);
        return frame;
    }

    /// <summary>
    /// Fills in the buttons held now, and those pressed and released again since the last frame. With the X server's button
    /// events both come from them, in their order (a press counts when the pointer is on the window; a release always
    /// ends a hold); without, from raylib's state, where a click between two frames is lost.
    /// </summary>
    private void ReadButtons(bool[] buttons, bool[] quick)
    {
        Array.Clear(quick);
        if (buttonEvents is null)
        {
            buttons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            buttons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
            buttons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
            return;
        }
        buttonEvents.Read(buttonLog);
        var onWindow = Raylib_cs.Raylib.IsCursorOnScreen();
        Array.Clear(pressedSinceLastFrame);
        foreach (var (b, down) in buttonLog)
        {
            if (down)
            {
                if (held[b] || !onWindow) continue;
                held[b] = true;
                pressedSinceLastFrame[b] = true;
            }
            else if (held[b])
            {
                held[b] = false;
                if (pressedSinceLastFrame[b]) quick[b] = true;
            }
        }
        buttonLog.Clear();
        held.CopyTo(buttons, 0);
    }

    public void Dispose() => buttonEvents?.Dispose();

    private void ReadTouches(InputFrame frame, int h)
    {
        currentTouches.Clear();
        var n = Raylib_cs.Raylib.GetTouchPointCount();
        for (var i = 0; i < n; i++)
        {
            var id = Raylib_cs.Raylib.GetTouchPointId(i);
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            currentTouches[id] = new Vector2(p.X, h - p.Y);
        }
        // Desktop GLFW reports the mouse as touch 0 when no touch screen exists; only real extra touches count.
        if (n == 1 && currentTouches.ContainsKey(0) && Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left)) currentTouches.Clear();
        foreach (var (id, pos) in currentTouches)
        {
            if (previousTouches.TryGetValue(id, out var old))
                frame.Touches.Add(new Touch(id, pos, pos == old ? TouchPhase.Stationary : TouchPhase.Moved, pos - old));
            else frame.Touches.Add(new Touch(id, pos, TouchPhase.Began));
        }
        foreach (var (id, pos) in previousTouches)
            if (!currentTouches.ContainsKey(id)) frame.Touches.Add(new Touch(id, pos, TouchPhase.Ended));
        previousTouches.Clear();
        foreach (var kv in currentTouches) previousTouches[kv.Key] = kv.Value;
    }

    /// <summary>A raylib key as the engine's; keys the game does not read map to None.</summary>
    public static Key Map(KeyboardKey k) => k switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Alpha0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        _ => Key.None,
    };
}
