using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corebreaker.Game;
using Corebreaker.Game.Tests.structure;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Benchmarks.structure;

/// <summary>
/// One complete rebuild of the structure mesh, as after every hit: the fast builder against the plain, straightforward builder, and
/// against copying as many bytes as the finished mesh holds (positions, coordinates, normals and indices).
/// </summary>
[MemoryDiagnoser]
public class StructureMeshBenchmarks
{
    private readonly StructureMeshBuilder builder = new();
    private Dictionary<Vector3Int, DefBlock?> map = null!;
    private byte[] source = null!, target = null!;

    [Params("block 32", "hollow sphere 48", "sculpture 20")]
    public string Shape = "";

    [Params(FaceType.Flat, FaceType.ExtrudedDiamondsIndividualNormals)]
    public FaceType Style;

    private static readonly Vector2 Bumps = new(-0.1f, 0.15f);

    [GlobalSetup]
    public void Setup()
    {
        map = Shape switch
        {
            "block 32" => StructureFixtures.SolidBlock(32),
            "hollow sphere 48" => StructureFixtures.HollowSphere(48),
            _ => StructureFixtures.RandomSculpture(20),
        };
        var mesh = CubicChunk.BuildStructureMesh(builder, map, Style, Bumps, 8);
        var bytes = mesh.VertexCount * (12 + 8 + 12) + mesh.IndexCount * 4;
        source = new byte[bytes];
        target = new byte[bytes];
        new Random(5).NextBytes(source);
        Console.WriteLine($"// {Shape}, {Style}: {map.Count} cubes, {mesh.VertexCount} vertices, {mesh.IndexCount / 3} triangles, {bytes} bytes");
    }

    [Benchmark(Baseline = true)]
    public Mesh PlainBuilder() => PlainStructureMesh.BuildMesh(map, Style, Bumps, 8);

    [Benchmark]
    public Mesh Ours() => CubicChunk.BuildStructureMesh(builder, map, Style, Bumps, 8);

    private readonly Mesh kept = new("Structure");

    /// <summary>Ours as the structure runs it: the one mesh rewritten in place, nothing allocated.</summary>
    [Benchmark]
    public Mesh OursInPlace() => CubicChunk.BuildStructureMesh(builder, map, Style, Bumps, 8, kept);

    /// <summary>Ours without the mesh: only the geometry, into the builder's own buffers.</summary>
    [Benchmark]
    public int OursGeometryOnly()
    {
        CubicChunk.FillBuilder(builder, map);
        builder.Build(Style, Bumps, 8);
        return builder.VertexCount;
    }

    [Benchmark]
    public byte[] CopyOutputBytes()
    {
        source.AsSpan().CopyTo(target);
        return target;
    }
}
