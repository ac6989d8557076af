using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corebreaker.Platform;
using Corebreaker.Platform.Tests.Physics;

namespace Corebreaker.Benchmarks.Physics;

/// <summary>
/// The physics side of a hit's pieces, hit after hit in one world as in play: 100 loose 0.8-unit cubes put into the
/// simulation (their library bodies and shapes made), a step, then removed; the adding and the removing are timed
/// apart, each iteration one hit.
/// </summary>
[MemoryDiagnoser]
public class PieceBodyBenchmarks
{
    private const int Pieces = 100;
    private HeadlessHost host = null!;
    private readonly GameObject[] pieces = new GameObject[Pieces];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        PhysicsFixtures.Sculpture(20, out _);
        PhysicsFixtures.Steps(host.Engine, 2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup(Target = nameof(AddPieceBodies))]
    public void MakePieces()
    {
        for (var i = 0; i < Pieces; i++)
            pieces[i] = PhysicsFixtures.Box("piece", new Vector3(i % 10 - 4.5f, 12 + i / 10, 0), new Vector3(0.8f));
    }

    [Benchmark]
    public void AddPieceBodies() => host.Engine.Physics.Sync();

    [IterationCleanup(Target = nameof(AddPieceBodies))]
    public void RemovePieces()
    {
        PhysicsFixtures.Steps(host.Engine, 1);
        foreach (var piece in pieces) EngineObject.Destroy(piece);
        PhysicsFixtures.Steps(host.Engine, 1);
    }

    [IterationSetup(Target = nameof(RemovePieceBodies))]
    public void MakeAndStepPieces()
    {
        MakePieces();
        host.Engine.Physics.Sync();
        PhysicsFixtures.Steps(host.Engine, 1);
    }

    [Benchmark]
    public void RemovePieceBodies()
    {
        foreach (var piece in pieces) EngineObject.DestroyImmediate(piece);
        host.Engine.Physics.Sync();
    }

    [IterationCleanup(Target = nameof(RemovePieceBodies))]
    public void StepAfterRemoval() => PhysicsFixtures.Steps(host.Engine, 1);
}
