namespace Corebreaker.Platform;

/// <summary>Passes another source's frames through and adds key presses at chosen frames (1-based).</summary>
public sealed class ScheduledKeysInput : IInputSource
{
    private readonly IInputSource inner;
    private readonly Dictionary<int, List<Key>> presses;
    private int frame;

    public ScheduledKeysInput(IInputSource inner, IEnumerable<(Key key, int frame)> schedule)
    {
        this.inner = inner;
        presses = schedule.GroupBy(p => p.frame).ToDictionary(g => g.Key, g => g.Select(p => p.key).ToList());
    }

    public bool IsMobile => inner.IsMobile;

    public (int Width, int Height) StartScreenSize => inner.StartScreenSize;

    public InputFrame NextFrame()
    {
        var f = inner.NextFrame();
        frame++;
        if (presses.TryGetValue(frame, out var keys)) f.KeysPressed.AddRange(keys);
        return f;
    }

    /// <summary>
    /// Reads "KEY@FRAME", where KEY is a digit of the top row (5) or a key name (Escape, F1, Space) and FRAME a
    /// frame number from 1. Null with a message when the text is not of that form.
    /// </summary>
    public static (Key key, int frame)? Parse(string text, out string? error)
    {
        error = null;
        var at = text.LastIndexOf('@');
        if (at <= 0 || at == text.Length - 1)
        {
            error = $"'{text}' is not KEY@FRAME (for example 5@120)";
            return null;
        }
        var name = text[..at].Trim();
        if (!int.TryParse(text[(at + 1)..], out var frame) || frame < 1)
        {
            error = $"'{text}': the frame must be a whole number from 1";
            return null;
        }
        Key key;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) key = Key.Alpha0 + (name[0] - '0');
        else if (!Enum.TryParse(name, true, out key) || key == Key.None || !Enum.IsDefined(key))
        {
            error = $"'{text}': unknown key '{name}'";
            return null;
        }
        return (key, frame);
    }
}
