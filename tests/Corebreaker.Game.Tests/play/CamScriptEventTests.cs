/*
 * Pins down how CamScript's static events behave: call order, removal by equality, raising with no
 * handlers, and adding or removing from several threads at once. Handlers are checked either by
 * raising the event and seeing who heard it, or by looking at the handler list itself. The events
 * are shared by the whole process, so the statics are reset before and after each test.
 */
using System.Numerics;
using Corebreaker.Game;

namespace Corebreaker.Game.Tests.play;

[Collection("Engine")]
public sealed class CamScriptEventTests : IDisposable
{
    public CamScriptEventTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Each listener writes its Id to a list that several can share, so the list shows both who was
    /// called and in what order.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Heard;
        public readonly string Id;
        public Listener(string id, List<string> heard) { Id = id; Heard = heard; }
        public void OnClick(Vector2 pos) => Heard.Add(Id);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_within_the_raising_call()
    {
        var heard = new List<string>();
        var a = new Listener("a", heard);
        var b = new Listener("b", heard);
        CamScript.ScreenClick += a.OnClick;
        CamScript.ScreenClick += b.OnClick;

        CamScript.RaiseScreenClick(Vector2.Zero);

        Assert.Equal(new[] { "a", "b" }, heard);
    }

    [Fact]
    public void Unsubscribing_with_a_freshly_built_equal_handler_removes_it()
    {
        var heard = new List<string>();
        var a = new Listener("a", heard);
        var b = new Listener("b", heard);
        CamScript.ScreenClick += a.OnClick;
        CamScript.ScreenClick += b.OnClick;

        // Delegates are equal when target and method are equal, so a new one built from a.OnClick
        // removes the first subscription and leaves b's alone.
        CamScript.ScreenClick -= new CameraClickEvent(a.OnClick);
        CamScript.RaiseScreenClick(Vector2.Zero);

        Assert.Equal(new[] { "b" }, heard);
    }

    [Fact]
    public void Raising_without_handlers_does_nothing()
    {
        CamScript.RaiseScreenClick(new Vector2(3, 4));
        var a = new Listener("a", new List<string>());
        CamScript.ScreenClick += a.OnClick;
        // Removing the last handler must bring the event back to a state in which raising it does
        // not throw.
        CamScript.ScreenClick -= a.OnClick;
        CamScript.RaiseScreenClick(Vector2.Zero);
        Assert.Empty(a.Heard);
    }

    [Fact]
    public void Subscribing_from_many_threads_at_once_loses_no_handler()
    {
        const int threads = 8, each = 2000;
        var count = 0;
        // The barrier holds the threads until all eight are ready, so their subscriptions really
        // compete.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                SceneControllerInitedEvent handler = _ => Interlocked.Increment(ref count);
                CamScript.OnSceneInited += handler;
                CamScript.ScreenClick += _ => { };
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        // The handlers ignore their argument, so null will do as the controller.
        CamScript.RaiseSceneInitedForTests(null!);

        // Expects 8 × 2000 = 16,000 calls; an update lost between two threads would make the
        // number smaller.
        Assert.Equal(threads * each, count);
        Assert.Equal(threads * each, CamScript.ScreenClickHandlers.Length);
    }

    [Fact]
    public void Unsubscribing_from_many_threads_at_once_removes_exactly_those_handlers()
    {
        const int threads = 8, each = 500;
        var keep = new Listener("keep", new List<string>());
        var listeners = Enumerable.Range(0, threads * each).Select(i => new Listener("l" + i, new List<string>())).ToArray();
        foreach (var l in listeners) CamScript.ScreenClick += l.OnClick;
        CamScript.ScreenClick += keep.OnClick;
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread has its own block of 500 listeners, for example 1000 to 1499 for thread
            // 2, so no handler is removed twice.
            for (var i = 0; i < each; i++) CamScript.ScreenClick -= listeners[t * each + i].OnClick;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.Equal(new CameraClickEvent(keep.OnClick), Assert.Single(CamScript.ScreenClickHandlers));
    }
}
