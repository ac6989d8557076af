/*
 * Tests key presses scheduled by text such as "5@120", meaning a key and the frame it arrives in.
 * Parse is checked on good and malformed text, where it returns either a press or null with a
 * reason. Then a source built from parsed-style pairs is read frame by frame over a scripted one.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Input;

public sealed class ScheduledKeysInputTests
{
    /// <summary>
    /// A digit names the number key and not an enum value, and the case of a name does not matter:
    /// "escape" gives Key.Escape.
    /// </summary>
    [Theory]
    [InlineData("5@120", Key.Alpha5, 120)]
    [InlineData("0@1", Key.Alpha0, 1)]
    [InlineData("escape@7", Key.Escape, 7)]
    [InlineData("F1@30", Key.F1, 30)]
    public void A_key_and_frame_are_read(string text, Key key, int frame)
    {
        Assert.Equal((key, frame), ScheduledKeysInput.Parse(text, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// Frames start at 1, so 0 and negative ones are refused, as is None, which is no key to press.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("@5")]
    [InlineData("5@")]
    [InlineData("5@0")]
    [InlineData("5@-3")]
    [InlineData("5@x")]
    [InlineData("Nope@3")]
    [InlineData("None@3")]
    public void Malformed_presses_are_refused_with_a_reason(string text)
    {
        Assert.Null(ScheduledKeysInput.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Keys_arrive_in_their_frames_only_on_top_of_the_inner_input()
    {
        var inner = new ScriptedInput();
        inner.At(2, s => s.PressKey(Key.Space));
        var source = new ScheduledKeysInput(inner, new[] { (Key.Alpha5, 2), (Key.Alpha1, 3) });
        Assert.Empty(source.NextFrame().KeysPressed);
        // The inner source's keys come first and the scheduled ones are added after them.
        Assert.Equal(new[] { Key.Space, Key.Alpha5 }, source.NextFrame().KeysPressed);
        Assert.Equal(new[] { Key.Alpha1 }, source.NextFrame().KeysPressed);
        // A scheduled key lasts one frame and must not linger in the key list of the next.
        Assert.Empty(source.NextFrame().KeysPressed);
    }
}
