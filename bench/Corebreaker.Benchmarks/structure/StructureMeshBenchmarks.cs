using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corebreaker.Game;
using Corebreaker.Game.Tests.structure;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Benchmarks.structure;

/// <summary>
/// One complete rebuild of the structure mesh, as after every hit: the fast builder against the plain, straightforward builder, and
/// against copying as many bytes as the finished mesh holds (positions, coordinates, normals and indices). The fast builder reads
/// the structure's own map type, whose dense copy of cells and open sides is kept in step with its changes; "from a plain map" is
/// the same builder reading cubes out of a plain dictionary and finding their open sides itself.
/// </summary>
[MemoryDiagnoser]
public class StructureMeshBenchmarks
{
    private readonly StructureMeshBuilder builder = new();
    private Dictionary<Vector3Int, DefBlock?> map = null!;
    private CubeMap cubes = null!;
    private Vector3Int[] popped = null!;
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
        cubes = new CubeMap(map);
        // A shot's worth of change for the rebuild after a pop: a 3 × 3 × 3 corner of the shape's first cubes.
        popped = map.Keys.Take(27).ToArray();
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
    public Mesh Ours() => CubicChunk.BuildStructureMesh(builder, cubes, Style, Bumps, 8);

    private readonly Mesh kept = new("Structure");

    /// <summary>Ours as the structure runs it: the one mesh rewritten in place, nothing allocated.</summary>
    [Benchmark]
    public Mesh OursInPlace() => CubicChunk.BuildStructureMesh(builder, cubes, Style, Bumps, 8, kept);

    /// <summary>Ours in place from a plain dictionary: every cube read out of the map, every open side looked up.</summary>
    [Benchmark]
    public Mesh OursInPlaceFromPlainMap() => CubicChunk.BuildStructureMesh(builder, map, Style, Bumps, 8, kept);

    /// <summary>Ours in place after 27 cells were popped or, every other time, filled again: the map's copy follows them.</summary>
    [Benchmark]
    public Mesh OursInPlaceAfterAPop()
    {
        var fill = cubes[popped[0]] is null;
        foreach (var cell in popped) cubes[cell] = fill ? map[cell] : null;
        return CubicChunk.BuildStructureMesh(builder, cubes, Style, Bumps, 8, kept);
    }

    /// <summary>Ours without the mesh: only the geometry, into the builder's own buffers.</summary>
    [Benchmark]
    public int OursGeometryOnly()
    {
        CubicChunk.FillBuilder(builder, cubes);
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
