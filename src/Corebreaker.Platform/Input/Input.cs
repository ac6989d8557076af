using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>The input of the current frame: pointer, buttons, wheel, keys, touches and screen size.</summary>
public static class Input
{
    private static InputFrame current = new();
    private static bool[] previousButtons = new bool[3];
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
            previousButtons = new bool[3];
        }
    }

    /// <summary>Called by a listener (the recorder) with every frame's raw input.</summary>
    public static event Action<InputFrame>? FrameRead;

    /// <summary>Drops every <see cref="FrameRead"/> listener; the input source stays the host's.</summary>
    internal static void ResetListeners() => FrameRead = null;

    internal static void BeginFrame()
    {
        previousButtons = current.Buttons;
        current = source.NextFrame();
        if (current.Buttons.Length < 3) current.Buttons = current.Buttons.Concat(new bool[3 - current.Buttons.Length]).ToArray();
        FrameRead?.Invoke(current);
    }

    /// <summary>The raw input of this frame.</summary>
    public static InputFrame Current => current;

    public static Vector2 MousePosition => current.MousePosition;
    public static float MouseScrollDelta => current.Wheel;
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && current.Buttons[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && current.Buttons[button] && !previousButtons[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !current.Buttons[button] && previousButtons[button];
    public static bool AnyMouseButton => current.Buttons[0] || current.Buttons[1] || current.Buttons[2];

    /// <summary>True when the key was pressed during this frame.</summary>
    public static bool GetKeyDown(Key key) => current.KeysPressed.Contains(key);

    public static IReadOnlyList<Key> KeysPressed => current.KeysPressed;
    public static int TouchCount => current.Touches.Count;
    public static Touch GetTouch(int index) => current.Touches[index];
    public static IReadOnlyList<Touch> Touches => current.Touches;

    public static int ScreenWidth => current.ScreenWidth;
    public static int ScreenHeight => current.ScreenHeight;
    public static bool IsMobilePlatform => source.IsMobile;
}
