using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>What a touch does this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, Vector2 DeltaPosition = default);

/// <summary>The raw input of one frame, as an input source delivers it (and as a recording stores it).</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Buttons held during the frame: 0 left, 1 right, 2 middle.</summary>
    public bool[] Buttons { get; set; } = new bool[3];

    /// <summary>
    /// Buttons pressed and released again since the previous frame: a click too short for <see cref="Buttons"/> to
    /// show (0 left, 1 right, 2 middle).
    /// </summary>
    public bool[] QuickClicks { get; set; } = new bool[3];

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float Wheel { get; set; }

    /// <summary>Keys pressed during this frame, in order.</summary>
    public List<Key> KeysPressed { get; set; } = new();

    public List<Touch> Touches { get; set; } = new();
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// Makes this frame a copy of <paramref name="other"/>, in its own arrays and lists where their sizes allow, so a
    /// source that refills one frame every time allocates nothing.
    /// </summary>
    public void CopyFrom(InputFrame other)
    {
        MousePosition = other.MousePosition;
        Buttons = CopyInto(Buttons, other.Buttons);
        QuickClicks = CopyInto(QuickClicks, other.QuickClicks);
        Wheel = other.Wheel;
        KeysPressed.Clear();
        KeysPressed.AddRange(other.KeysPressed);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
    }

    /// <summary><paramref name="theirs"/> copied into <paramref name="mine"/>, or into a new array when the lengths differ.</summary>
    internal static bool[] CopyInto(bool[] mine, bool[] theirs)
    {
        if (ReferenceEquals(mine, theirs)) return mine;
        if (mine.Length != theirs.Length) return (bool[])theirs.Clone();
        theirs.CopyTo(mine, 0);
        return mine;
    }

    public InputFrame Clone() => new()
    {
        MousePosition = MousePosition,
        Buttons = (bool[])Buttons.Clone(),
        QuickClicks = (bool[])QuickClicks.Clone(),
        Wheel = Wheel,
        KeysPressed = new List<Key>(KeysPressed),
        Touches = new List<Touch>(Touches),
        ScreenWidth = ScreenWidth,
        ScreenHeight = ScreenHeight,
    };
}

/// <summary>Delivers one <see cref="InputFrame"/> per frame: the window, a script, a replay.</summary>
public interface IInputSource
{
    /// <summary>
    /// The next frame's input. A source may hand out the same frame every time, refilled: a frame holds until the
    /// next call, and whoever keeps one keeps a <see cref="InputFrame.Clone"/>.
    /// </summary>
    InputFrame NextFrame();

    /// <summary>Desktop sources say false.</summary>
    bool IsMobile => false;

    /// <summary>The screen size before the first frame is read, so scene building already sees the right size.</summary>
    (int Width, int Height) StartScreenSize => (1280, 720);
}
