/*
 * Times the engine's object handling on a fresh headless host. Each benchmark has its own setup
 * and cleanup, bound by name through Target, and both pairs share the host field. Because
 * BenchmarkDotNet makes one call per iteration when an iteration setup exists, a timed call never
 * meets objects left by the previous one.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corebreaker.Platform;

namespace Corebreaker.Benchmarks.Engine;

/// <summary>The scene runtime's hot paths: making and destroying objects, and one frame over many components.</summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private sealed class Ticker : Component
    {
        public float Value;
        protected override void Update() => Value += Time.DeltaTime;
    }

    private HeadlessHost host = null!;
    private readonly ObjectTemplate template = new("ticker", () =>
    {
        var o = new GameObject("ticker");
        o.AddComponent<Ticker>();
        return o;
    });

    [Params(10_000)]
    public int Count;

    [IterationSetup(Target = nameof(OneFrameOverManyComponents))]
    public void SetupFrame()
    {
        host = new HeadlessHost();
        for (var i = 0; i < Count; i++) EngineObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        // Steps once outside the timing, so the measured frame is not the first after
        // instantiation.
        host.Step();
    }

    [IterationCleanup(Target = nameof(OneFrameOverManyComponents))]
    public void CleanupFrame() => host.Dispose();

    [Benchmark]
    public void OneFrameOverManyComponents() => host.Engine.Frame(1f / 60f);

    [IterationSetup(Target = nameof(InstantiateAndDestroy))]
    public void SetupInstantiate() => host = new HeadlessHost();

    [IterationCleanup(Target = nameof(InstantiateAndDestroy))]
    public void CleanupInstantiate() => host.Dispose();

    [Benchmark]
    public int InstantiateAndDestroy()
    {
        var made = new GameObject[Count];
        for (var i = 0; i < Count; i++) made[i] = EngineObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        foreach (var o in made) EngineObject.Destroy(o);
        // Runs inside the timed body, so any destruction work left for the frame is counted too.
        host.Engine.Frame(1f / 60f);
        return host.Engine.LiveObjectCount;
    }
}
