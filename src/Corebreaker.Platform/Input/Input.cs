using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The input of the current frame: pointer, buttons, wheel, keys, touches and screen size, as the game sees it. A
/// press that starts over an interface element belongs to the interface until it is released: the game's view
/// leaves it out (the button reads as up, the touch is not listed), and only the interface sees it. A click shorter
/// than a frame is kept: the button reads as held until a physics step has seen it, and as released after that.
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;

    private static InputFrame current = new();
    private static readonly bool[] previousButtons = new bool[ButtonCount];
    private static readonly bool[] pendingQuick = new bool[ButtonCount];
    private static readonly bool[] claimed = new bool[ButtonCount];
    private static readonly HashSet<int> claimedFingers = new();
    private static readonly List<int> fingerScratch = new();
    private static List<Touch> gameTouches = new();
    private static IInputSource source = new ScriptedInput();

    /// <summary>Where input comes from; hosts set it.</summary>
    public static IInputSource Source
    {
        get => source;
        set
        {
            source = value;
            var (w, h) = value.StartScreenSize;
            current = new InputFrame { ScreenWidth = w, ScreenHeight = h };
            Array.Clear(previousButtons);
            Array.Clear(pendingQuick);
            Array.Clear(claimed);
            claimedFingers.Clear();
            gameTouches = new List<Touch>();
        }
    }

    /// <summary>Called by a listener (the recorder) with every frame's raw input.</summary>
    public static event Action<InputFrame>? FrameRead;

    /// <summary>Drops every <see cref="FrameRead"/> listener; the input source stays the host's.</summary>
    internal static void ResetListeners() => FrameRead = null;

    /// <summary>
    /// Reads the next frame. <paramref name="interfaceAt"/> tells whether a screen point lies on an interface element
    /// as it was last drawn; presses that start there go to the interface.
    /// </summary>
    internal static void BeginFrame(Func<Vector2, bool>? interfaceAt = null)
    {
        // Copied, not kept: a source may refill the same frame every time.
        Array.Copy(current.Buttons, previousButtons, ButtonCount);
        current = source.NextFrame();
        current.Buttons = Padded(current.Buttons);
        current.QuickClicks = Padded(current.QuickClicks);
        // Listeners may keep what they are given, so they get a copy of their own.
        FrameRead?.Invoke(current.Clone());

        for (var b = 0; b < ButtonCount; b++)
        {
            // A claimed press lasts until the frame after its release.
            if (claimed[b] && !previousButtons[b]) claimed[b] = false;
            if (RawButtonDown(b) && interfaceAt is not null && interfaceAt(current.MousePosition)) claimed[b] = true;
            if (current.QuickClicks[b] && !claimed[b]) pendingQuick[b] = true;
        }
        FilterTouches(interfaceAt);
    }

    /// <summary>Called after every physics step: a short click has now been seen held, so it reads as released.</summary>
    internal static void EndFixedStep() => Array.Clear(pendingQuick);

    private static void FilterTouches(Func<Vector2, bool>? interfaceAt)
    {
        var touches = current.Touches;
        if (touches.Count == 0 && claimedFingers.Count == 0)
        {
            gameTouches = touches;
            return;
        }
        gameTouches = new List<Touch>(touches.Count);
        foreach (var t in touches)
        {
            if (t.Phase == TouchPhase.Began && interfaceAt is not null && interfaceAt(t.Position)) claimedFingers.Add(t.FingerId);
            if (!claimedFingers.Contains(t.FingerId)) gameTouches.Add(t);
        }
        fingerScratch.Clear();
        foreach (var id in claimedFingers)
        {
            var alive = false;
            foreach (var t in touches)
                if (t.FingerId == id && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) alive = true;
            if (!alive) fingerScratch.Add(id);
        }
        foreach (var id in fingerScratch) claimedFingers.Remove(id);
    }

    private static bool[] Padded(bool[] buttons)
        => buttons.Length >= ButtonCount ? buttons : buttons.Concat(new bool[ButtonCount - buttons.Length]).ToArray();

    /// <summary>The raw input of this frame, interface presses included.</summary>
    public static InputFrame Current => current;

    public static Vector2 MousePosition => current.MousePosition;
    public static float MouseScrollDelta => current.Wheel;

    /// <summary>Whether the button is held for the game (a click shorter than a frame counts until a physics step saw it).</summary>
    public static bool GetMouseButton(int button)
        => Valid(button) && !claimed[button] && (current.Buttons[button] || pendingQuick[button]);

    /// <summary>Whether the game's press of the button began this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Valid(button) && !claimed[button] && RawButtonDown(button);

    /// <summary>Whether the game's press of the button ended this frame.</summary>
    public static bool GetMouseButtonUp(int button) => Valid(button) && !claimed[button] && RawButtonUp(button);

    public static bool AnyMouseButton => GetMouseButton(0) || GetMouseButton(1) || GetMouseButton(2);

    /// <summary>Whether the press of the button (in whatever it belongs to) began this frame, short clicks included.</summary>
    internal static bool RawButtonDown(int button)
        => (current.Buttons[button] && !previousButtons[button]) || current.QuickClicks[button];

    /// <summary>Whether a press of the button (in whatever it belongs to) ended this frame, short clicks included.</summary>
    internal static bool RawButtonUp(int button)
        => !current.Buttons[button] && (previousButtons[button] || current.QuickClicks[button]);

    /// <summary>Whether the current press of the button started over the interface.</summary>
    public static bool ButtonBelongsToInterface(int button) => Valid(button) && claimed[button];

    private static bool Valid(int button) => button is >= 0 and < ButtonCount;

    /// <summary>True when the key was pressed during this frame.</summary>
    public static bool GetKeyDown(Key key) => current.KeysPressed.Contains(key);

    public static IReadOnlyList<Key> KeysPressed => current.KeysPressed;

    /// <summary>The game's touches: those that did not start over the interface.</summary>
    public static int TouchCount => gameTouches.Count;
    public static Touch GetTouch(int index) => gameTouches[index];
    public static IReadOnlyList<Touch> Touches => gameTouches;

    public static int ScreenWidth => current.ScreenWidth;
    public static int ScreenHeight => current.ScreenHeight;
    public static bool IsMobilePlatform => source.IsMobile;
}
