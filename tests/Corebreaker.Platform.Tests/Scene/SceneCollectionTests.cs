using System.Runtime.CompilerServices;
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Scene;

[Collection("Engine")]
public sealed class SceneCollectionTests : IDisposable
{
    // Shared state that outlives a scene and lets go of the old scene's objects only when the new scene's first
    // per-frame entry runs, as the game's lists of live effects and sounds do.
    private static readonly List<object> Held = new();

    private readonly HeadlessHost host = new();

    public SceneCollectionTests()
    {
        Held.Clear();
        host.Engine.CollectsAfterBuilds = true;
    }

    public void Dispose()
    {
        Held.Clear();
        host.Dispose();
    }

    /// <summary>What a level's build keeps for the scene's life, made by the start entry, which asks for the collection.</summary>
    private sealed class Builder : Component
    {
        public object? Built;

        protected override void Start()
        {
            Built = new byte[256];
            GameObject.engine.CollectAfterBuild();
        }

        protected override void Update() => Held.Clear();
    }

    private sealed class Payload : Component
    {
        public object Data = new byte[256];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeOldScene()
    {
        var payload = new GameObject("old").AddComponent<Payload>();
        Held.Add(payload);
        return new WeakReference(payload.Data);
    }

    // A helper of its own, so that no strong reference to the target is left in the test's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int GenerationOf(WeakReference weak) => GC.GetGeneration(weak.Target!);

    [Fact]
    public void The_collection_after_a_new_scenes_build_frees_the_old_scene_and_ages_what_the_build_made()
    {
        SceneManager.Register("old", () => { });
        SceneManager.Register("new", () => new GameObject("level").AddComponent<Builder>());
        host.LoadScene("old");
        host.Step();
        var old = MakeOldScene();
        // The old scene has played long enough for its objects to reach the oldest generation, where only a full
        // collection frees them.
        GC.Collect();
        GC.Collect();
        Assert.Equal(GC.MaxGeneration, GenerationOf(old));

        host.LoadScene("new");
        // The old scene is destroyed, but shared state still holds it until the new scene's first frame runs.
        Assert.True(old.IsAlive);
        var builder = EngineObject.FindFirstObjectOfType<Builder>()!;
        Assert.Null(builder.Built);

        host.Step();
        Assert.False(old.IsAlive);
        // Built in that frame's start entries, before the collection, which moved it out of the youngest generation.
        Assert.True(GC.GetGeneration(builder.Built!) >= 1);
    }
}
