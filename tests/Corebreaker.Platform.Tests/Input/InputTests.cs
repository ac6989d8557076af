/*
 * Checks how the static Input turns a source's frames into held, pressed and released states, what
 * its listeners receive, and that reading allocates nothing. Each test installs a source and calls
 * BeginFrame once per frame, which pulls the next input frame; the state is read after that. The
 * source and the listeners are static, so every test ends with a full reset.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Input;

[Collection("Engine")]
public sealed class InputTests : IDisposable
{
    public void Dispose() => PlatformStatics.ResetAll();

    /// <summary>A source that hands out one frame every time, refilled with the next left-button state.</summary>
    private sealed class RefillingSource(string held) : IInputSource
    {
        /// <summary>
        /// One object is reused for the whole run, so Input cannot find a press by comparing with a
        /// kept reference to the last frame: it would already hold the new state.
        /// </summary>
        private readonly InputFrame frame = new();
        private int next;

        public InputFrame NextFrame()
        {
            frame.Buttons[0] = held[next++] == '1';
            return frame;
        }
    }

    /// <summary>
    /// Each character is one frame. "0110" is pressed in the second frame and released in the
    /// fourth. "1010" starts held, which counts as a press because nothing was held before.
    /// </summary>
    [Theory]
    [InlineData("0110", "0100", "0001")]
    [InlineData("1010", "1010", "0101")]
    [InlineData("1100", "1000", "0010")]
    [InlineData("0000", "0000", "0000")]
    public void Presses_and_releases_are_found_when_the_source_refills_the_same_frame(string held, string down, string up)
    {
        Platform.Input.Source = new RefillingSource(held);
        for (var f = 0; f < held.Length; f++)
        {
            Platform.Input.BeginFrame();
            Assert.Equal(down[f] == '1', Platform.Input.GetMouseButtonDown(0));
            Assert.Equal(up[f] == '1', Platform.Input.GetMouseButtonUp(0));
            Assert.Equal(held[f] == '1', Platform.Input.GetMouseButton(0));
        }
    }

    [Fact]
    public void A_listener_keeps_every_frame_as_it_was_read()
    {
        var source = new ScriptedInput();
        // Frames count from 1, so the key arrives in the second frame read and the button in the
        // third.
        source.At(2, s => s.PressKey(Key.Space));
        source.At(3, s => s.SetButton(1, true));
        Platform.Input.Source = source;
        var frames = new List<InputFrame>();
        Platform.Input.FrameRead += frames.Add;
        for (var f = 0; f < 4; f++) Platform.Input.BeginFrame();

        Assert.Equal(new[] { false, false, true, true }, frames.Select(f => f.Buttons[1]));
        Assert.Equal(new[] { 0, 1, 0, 0 }, frames.Select(f => f.KeysPressed.Count));
        // Frames 3 and 4 carry the same button and no key, so four distinct entries mean that each
        // frame was handed over as an object of its own.
        Assert.Equal(4, frames.Distinct().Count());
    }

    [Fact]
    public void Reading_scripted_input_with_keys_clicks_and_a_held_button_allocates_nothing_once_warmed_up()
    {
        var source = new ScriptedInput();
        Platform.Input.Source = source;
        void Frame(int f)
        {
            source.MoveMouse(new System.Numerics.Vector2(f, 2 * f));
            source.SetButton(1, f % 3 == 0);
            source.PressKey(Key.Space);
            if (f % 5 == 0) source.Click(0);
            Platform.Input.BeginFrame();
        }
        // Ten frames pass through every branch, the button on multiples of 3 and the click on
        // multiples of 5, so that compiling and growing lists are over before measuring.
        for (var f = 0; f < 10; f++) Frame(f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 10; f < 110; f++) Frame(f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(Platform.Input.GetKeyDown(Key.Space));
        // The last frame is number 109, which shows that the measured loop really was read and not
        // skipped.
        Assert.Equal(new System.Numerics.Vector2(109, 218), Platform.Input.MousePosition);
    }
}
