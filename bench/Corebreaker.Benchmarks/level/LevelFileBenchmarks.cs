using BenchmarkDotNet.Attributes;
using Corebreaker.Game;
using Corebreaker.Game.Tests.level;

namespace Corebreaker.Benchmarks.level;

/// <summary>Parsing a level file of N × N × N cells: our streaming reader against XmlSerializer on the same bytes.</summary>
[ShortRunJob, MemoryDiagnoser]
public class LevelFileBenchmarks
{
    private byte[] document = Array.Empty<byte>();

    [Params(8, 32, 64)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        document = LevelFixtures.Document(LevelFixtures.Ball(N));
        XmlSerializerLevelFile.Read(document);
    }

    [Benchmark(Baseline = true)]
    public int XmlSerializer() => XmlSerializerLevelFile.Read(document).Cubes!.Count;

    [Benchmark]
    public int OurReader() => CubicChunk.LinearCubeArray.Deserialize(document).Cubes!.Count;
}
