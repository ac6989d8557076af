using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corebreaker.Platform;
using Corebreaker.Platform.Tests.Physics;

namespace Corebreaker.Benchmarks.Physics;

/// <summary>
/// One physics step (world step, pose write-back, reports) with many loose 0.8-unit cubes tumbling onto and around a
/// 20³ sculpture mesh, single- and multi-threaded. Each iteration builds the scene afresh and times 25 steps of the
/// falling phase, so every iteration sees the same, busy, state.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int StepsPerInvocation = 25;
    private HeadlessHost host = null!;

    [Params(500, 2_000, 6_000)]
    public int Cubes;

    [Params(false, true)]
    public bool MultiThreaded;

    [IterationSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        PhysicsFixtures.Sculpture(20, out _);
        Platform.Physics.MultiThreaded = MultiThreaded;
        var random = new Random(42);
        for (var i = 0; i < Cubes; i++)
        {
            // A shell around the block, above it more than below, moving inwards.
            Vector3 p;
            do p = new Vector3(random.NextSingle() * 44 - 22, random.NextSingle() * 30 - 8, random.NextSingle() * 44 - 22);
            while (MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) < 11.5f);
            var cube = PhysicsFixtures.Box("cube", p, new Vector3(0.8f));
            cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle() * 6, 0);
            cube.GetComponent<Rigidbody>()!.Velocity = -Vector3.Normalize(p) * (2 + random.NextSingle() * 4);
        }
        PhysicsFixtures.Steps(host.Engine, 5);
    }

    [IterationCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = StepsPerInvocation)]
    public void Step() => PhysicsFixtures.Steps(host.Engine, StepsPerInvocation);
}
