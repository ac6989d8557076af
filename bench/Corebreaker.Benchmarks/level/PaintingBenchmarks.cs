using BenchmarkDotNet.Attributes;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Benchmarks.level;

/// <summary>Painting a 64 × 64 × 64 grid (a ball, the rest air) into 40 regions, and a full box for comparison.</summary>
[ShortRunJob, MemoryDiagnoser]
public class PaintingBenchmarks
{
    private int[,,] ball = new int[0, 0, 0];
    private int[,,] box = new int[0, 0, 0];

    [GlobalSetup]
    public void Setup()
    {
        Rng.InitState(1);
        ball = CubicChunk.GetLinearArray(Corebreaker.Game.Tests.level.LevelFixtures.Ball(64));
        box = new int[64, 64, 64];
    }

    // Painting leaves solid cells solid, so the same grid can be painted again and again.
    [Benchmark]
    public int[,,] Ball64With40Regions() => CubePainter.GetPaintedCube(ball, 40);

    [Benchmark]
    public int[,,] FullBox64With40Regions() => CubePainter.GetPaintedCube(box, 40);
}
