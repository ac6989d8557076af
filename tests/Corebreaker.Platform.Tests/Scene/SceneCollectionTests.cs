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
        host.Engine.CollectsAfterSceneStart = true;
    }

    public void Dispose()
    {
        Held.Clear();
        host.Dispose();
    }

    /// <summary>What a level's build keeps for the scene's life, made by the start entry.</summary>
    private sealed class Builder : Component
    {
        public object? Built;
        protected override void Start() => Built = new byte[256];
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

    [Fact]
    public void The_first_frame_of_a_scene_ends_with_a_collection_that_frees_the_old_scene_and_ages_what_the_new_one_built()
    {
        SceneManager.Register("old", () => { });
        SceneManager.Register("new", () => new GameObject("level").AddComponent<Builder>());
        host.LoadScene("old");
        host.Step();
        var old = MakeOldScene();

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
