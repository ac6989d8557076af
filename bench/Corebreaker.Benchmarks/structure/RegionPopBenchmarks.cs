using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corebreaker.Game;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Benchmarks.structure;

/// <summary>
/// A shot that breaks a 5,000-cube region away from a 10,000-cube structure: the 27-cell probe, the same-colour fill,
/// the pieces shown (three cells in four carry one), the cells emptied and the structure mesh and its collider rebuilt.
/// Each iteration pops once; the setup puts the region and its pieces back. <see cref="WithCollider"/> tells apart the
/// cost of the structure's mesh collider, which rebuilds its physics shape from the new mesh.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 30, iterationCount: 30, invocationCount: 1)]
public class RegionPopBenchmarks
{
    [Params(false, true)]
    public bool WithCollider;

    private const int SizeX = 20, SizeY = 25, SizeZ = 20;
    private const int RegionType = 0;

    private HeadlessHost host = null!;
    private CubicChunk chunk = null!;
    private readonly List<(Vector3Int Cell, DefBlock Block)> region = new();
    private Vector3 contact;

    /// <summary>Builds the structure: the half with x below 10 is the region, the rest random other colours.</summary>
    [GlobalSetup]
    public void Build()
    {
        GameStatics.ResetAll();
        host = new HeadlessHost();
        Rng.InitState(7);
        var world = new GameObject("World");
        var structure = new GameObject("Structure", world.Transform);
        structure.Transform.Position = new Vector3(-10, -12, -10);
        var filter = structure.AddComponent<MeshFilter>();
        var collider = structure.AddComponent<MeshCollider>();
        chunk = structure.AddComponent<CubicChunk>(c =>
        {
            c.ManualControll = true;
            c.MyFilter = filter;
            c.MyCollider = WithCollider ? collider : null;
        });
        chunk.MakeCubesMeshes(chunk.BlockTypes);

        var types = new Random(11);
        for (var x = 0; x < SizeX; x++)
            for (var y = 0; y < SizeY; y++)
                for (var z = 0; z < SizeZ; z++)
                {
                    var cell = new Vector3Int(x, y, z);
                    var block = new DefBlock(x < SizeX / 2 ? RegionType : types.Next(1, 8), cell.ToVector3());
                    if (Rng.Range(0f, 1f) < 0.75f)
                    {
                        var piece = chunk.MakeCube(block.BlockType, 0, true);
                        piece.Transform.Position = structure.Transform.Position + cell.ToVector3();
                        piece.Transform.SetParent(structure.Transform, true);
                        piece.SetActive(false);
                        block.AssociatedBlock = piece;
                    }
                    chunk.CubeStructure.Add(cell, block);
                    if (block.BlockType == RegionType) region.Add((cell, block));
                }
        contact = structure.Transform.Position + new Vector3(-0.5f, 0, 0);
        host.Step();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>Puts the region back: cubes in their cells, pieces hidden under the structure, mesh and collider whole.</summary>
    [IterationSetup(Target = nameof(PopRegionAndRebuild))]
    public void Restore()
    {
        foreach (var (cell, block) in region)
        {
            chunk.CubeStructure[cell] = block;
            var piece = block.AssociatedBlock;
            if (piece is null) continue;
            piece.SetActive(false);
            piece.Transform.SetParent(chunk.Transform, true);
        }
        chunk.ConstructChunkStructureMesh();
        host.Step();
    }

    [Benchmark(Description = "hit on a 5,000-cube region, mesh rebuilt")]
    public int PopRegionAndRebuild()
    {
        var pieces = chunk.PopCubes(contact, Vector3.UnitX, RegionType, 1f, 3f);
        if (chunk.CubeStructure[region[^1].Cell] is not null) throw new InvalidOperationException("the region did not break");
        return pieces.Count;
    }
}

/// <summary>The same-colour fill over the 5,000-cube region alone, against the plain reading that recomputes the
/// structure's box before every pass (the map does not change during the fill, so once is enough).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RegionFillBenchmarks
{
    private readonly Dictionary<Vector3Int, DefBlock?> map = new();
    private readonly Vector3Int start = new(0, 0, 0);

    [GlobalSetup]
    public void Build()
    {
        var types = new Random(11);
        for (var x = 0; x < 20; x++)
            for (var y = 0; y < 25; y++)
                for (var z = 0; z < 20; z++)
                    map.Add(new Vector3Int(x, y, z), new DefBlock(x < 10 ? 0 : types.Next(1, 8), new Vector3(x, y, z)));
    }

    [Benchmark(Description = "fill of the region, box computed once")]
    public int FillBoxOnce()
    {
        var destroy = new HashSet<Vector3Int>();
        var Checked = new HashSet<Vector3Int>();
        var toCheck = new HashSet<Vector3Int> { start };
        var bounds = GetBoundaries(map);
        while (toCheck.Count > 0)
            toCheck = FindOfTypeAround(map, destroy, Checked, toCheck, bounds, 0);
        return destroy.Count;
    }

    [Benchmark(Baseline = true, Description = "fill of the region, box recomputed every pass")]
    public int FillBoxEveryPass()
    {
        var destroy = new HashSet<Vector3Int>();
        var Checked = new HashSet<Vector3Int>();
        var toCheck = new HashSet<Vector3Int> { start };
        while (toCheck.Count > 0)
            toCheck = FindOfTypeAround(map, destroy, Checked, toCheck, GetBoundaries(map), 0);
        return destroy.Count;
    }
}
