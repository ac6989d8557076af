using BenchmarkDotNet.Attributes;
using Corebreaker.Game;
using Corebreaker.Game.Tests.level;

namespace Corebreaker.Benchmarks.level;

/// <summary>
/// Parsing a level file of N × N × N cells on the same bytes: XmlSerializer, our streaming XmlReader path (what every
/// document went through before the fast path, and still the path for documents beyond the plain form), and our
/// reader as the game calls it (the fast path for the plain form).
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class LevelFileBenchmarks
{
    private byte[] document = Array.Empty<byte>();

    [Params(8, 32, 64)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        // A ball of a third of the box: every cell is listed all the same, and the level stays within the solid-cell limit.
        document = LevelFixtures.Document(LevelFixtures.Ball(N, N / 3f));
        var expected = XmlSerializerLevelFile.Describe(XmlSerializerLevelFile.Read(document));
        if (XmlSerializerLevelFile.Describe(CubicChunk.LinearCubeArray.Deserialize(document)) != expected
            || XmlSerializerLevelFile.Describe(LevelFileReader.ReadWithXmlReader(new MemoryStream(document))) != expected)
            throw new InvalidOperationException("the readers do not give XmlSerializer's record");
    }

    [Benchmark(Baseline = true)]
    public int XmlSerializer() => XmlSerializerLevelFile.Read(document).Cubes!.Count;

    [Benchmark]
    public int StreamingXmlReader() => LevelFileReader.ReadWithXmlReader(new MemoryStream(document)).Cubes!.Count;

    [Benchmark]
    public int OurReader() => CubicChunk.LinearCubeArray.Deserialize(document).Cubes!.Count;
}
