namespace Corebreaker.Platform;

/// <summary>
/// Delivers the local services' callbacks the way an outside service would: on the main thread, in a frame after
/// the one that posted them, in posting order. A hidden object that survives scene loads runs them.
/// </summary>
public static class SdkCallbacks
{
    private static SdkCallbackRunner? runner;

    /// <summary>Queues <paramref name="callback"/> for the next frame's callback pass.</summary>
    public static void Post(Action callback)
    {
        if (!runner.Exists() || runner.GameObject.IsDestroyed)
        {
            var o = new GameObject("SdkCallbacks");
            EngineObject.DontDestroyOnLoad(o);
            runner = o.AddComponent<SdkCallbackRunner>();
        }
        runner.Enqueue(callback);
    }

    /// <summary>Callbacks still waiting for their frame.</summary>
    public static int Pending => runner.Exists() ? runner.Count : 0;

    /// <summary>Forgets the runner and its queue (a new engine, or a test).</summary>
    public static void Reset() => runner = null;
}

/// <summary>Runs the queued service callbacks once per frame.</summary>
public sealed class SdkCallbackRunner : Component
{
    private readonly List<(int frame, Action callback)> queue = new();

    internal int Count => queue.Count;

    internal void Enqueue(Action callback) => queue.Add((Time.FrameCount, callback));

    protected override void Update()
    {
        // A callback posted in this frame, or by a callback run now, waits for the next frame.
        if (!AnyDue()) return;
        var due = queue.FindAll(q => q.frame < Time.FrameCount);
        if (due.Count == 0) return;
        queue.RemoveAll(q => q.frame < Time.FrameCount);
        foreach (var (_, callback) in due) callback();
    }

    /// <summary>Whether any callback is due, found without allocating (most frames have none).</summary>
    private bool AnyDue()
    {
        for (var i = 0; i < queue.Count; i++)
            if (queue[i].frame < Time.FrameCount) return true;
        return false;
    }
}
