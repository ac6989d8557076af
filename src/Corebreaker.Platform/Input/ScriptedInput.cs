using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// An input source driven by code: tests, the bot and replays set the pointer, hold buttons and press keys;
/// key presses, short clicks, wheel notches and touches last one frame, pointer and buttons persist.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame state = new();
    private readonly InputFrame delivered = new();
    private readonly List<Key> pendingKeys = new();
    private float pendingWheel;
    private readonly bool[] pendingClicks = new bool[3];
    private List<Touch> pendingTouches = new();
    private readonly SortedDictionary<int, List<Action<ScriptedInput>>> schedule = new();
    private int frame;

    public ScriptedInput(int width = 1280, int height = 720)
    {
        state.ScreenWidth = width;
        state.ScreenHeight = height;
        state.MousePosition = new Vector2(width / 2f, height / 2f);
    }

    public bool IsMobile { get; set; }

    (int Width, int Height) IInputSource.StartScreenSize => (state.ScreenWidth, state.ScreenHeight);

    public int ScreenWidth { get => state.ScreenWidth; set => state.ScreenWidth = value; }
    public int ScreenHeight { get => state.ScreenHeight; set => state.ScreenHeight = value; }

    /// <summary>Frames delivered so far.</summary>
    public int FramesDelivered => frame;

    public void MoveMouse(Vector2 position) => state.MousePosition = position;
    public void SetButton(int button, bool down) => state.Buttons[button] = down;
    public void PressKey(Key key) => pendingKeys.Add(key);

    /// <summary>A press and release of <paramref name="button"/> both before the next frame is read.</summary>
    public void Click(int button) => pendingClicks[button] = true;
    public void ScrollWheel(float notches) => pendingWheel += notches;
    public void SetTouches(params Touch[] touches) => pendingTouches = touches.ToList();

    /// <summary>Runs <paramref name="action"/> just before frame number <paramref name="frameNumber"/> (1-based) is delivered.</summary>
    public void At(int frameNumber, Action<ScriptedInput> action)
    {
        if (!schedule.TryGetValue(frameNumber, out var list)) schedule[frameNumber] = list = new();
        list.Add(action);
    }

    public InputFrame NextFrame()
    {
        frame++;
        if (schedule.Remove(frame, out var actions))
            foreach (var a in actions) a(this);
        // One frame refilled every time: reading input allocates nothing.
        var f = delivered;
        f.CopyFrom(state);
        f.KeysPressed.AddRange(pendingKeys);
        f.Wheel = pendingWheel;
        f.Touches.AddRange(pendingTouches);
        f.QuickClicks = InputFrame.CopyInto(f.QuickClicks, pendingClicks);
        Array.Clear(pendingClicks);
        pendingKeys.Clear();
        pendingWheel = 0;
        pendingTouches.Clear();
        return f;
    }
}
