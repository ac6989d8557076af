using BenchmarkDotNet.Attributes;
using Corebreaker.Game;
using Corebreaker.Game.Tests.level;
using Corebreaker.Platform;

namespace Corebreaker.Benchmarks.level;

/// <summary>
/// Voxelizing the 100,000-triangle closed ring at 128 cells along its longest side: the parallel voxelizer (the
/// separating-axis test set up once per triangle, run only where the plane reaches) against the straightforward loop
/// (every triangle against every cell of its bounds with the full test, one at a time).
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class VoxelizerBenchmarks
{
    private ModelMesh ring = null!;
    private Voxelizer.Grid grid;

    [GlobalSetup]
    public void Setup()
    {
        ring = MeshFixtures.BenchmarkRing();
        grid = Voxelizer.Plan(ring.Positions, ring.Triangles, 128);
        var fast = new int[grid.Width * grid.Height * grid.Depth];
        var plain = new int[fast.Length];
        Voxelizer.Rasterize(ring.Positions, ring.Triangles, grid, fast, parallel: true);
        Voxelizer.RasterizeStraightforward(ring.Positions, ring.Triangles, grid, plain);
        if (!fast.AsSpan().SequenceEqual(plain)) throw new InvalidOperationException("The two voxelizers disagree.");
    }

    [Benchmark(Baseline = true)]
    public int[] Straightforward()
    {
        var cells = new int[grid.Width * grid.Height * grid.Depth];
        Voxelizer.RasterizeStraightforward(ring.Positions, ring.Triangles, grid, cells);
        return cells;
    }

    [Benchmark]
    public int[] Parallel()
    {
        var cells = new int[grid.Width * grid.Height * grid.Depth];
        Voxelizer.Rasterize(ring.Positions, ring.Triangles, grid, cells, parallel: true);
        return cells;
    }

    [Benchmark]
    public int[] OneThread()
    {
        var cells = new int[grid.Width * grid.Height * grid.Depth];
        Voxelizer.Rasterize(ring.Positions, ring.Triangles, grid, cells, parallel: false);
        return cells;
    }
}

/// <summary>
/// The inside fill in a 128 × 128 × 128 box: one pass over a flat grid against the step-by-step hash-set flood fill,
/// for the surface of a ball (much outside air to flood) and for the box's own six faces (almost none).
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class InsideFillBenchmarks
{
    private readonly List<Vector3Int> shell = new();
    private readonly Vector3Int max = new(127, 127, 127);

    [Params("ball", "box")]
    public string Shape = "ball";

    [GlobalSetup]
    public void Setup()
    {
        var c = max.x / 2f;
        for (var x = 0; x <= max.x; x++)
            for (var y = 0; y <= max.y; y++)
                for (var z = 0; z <= max.z; z++)
                {
                    var surface = Shape == "box"
                        ? x == 0 || y == 0 || z == 0 || x == max.x || y == max.y || z == max.z
                        : MathF.Abs(new System.Numerics.Vector3(x - c, y - c, z - c).Length() - c) <= 0.87f;
                    if (surface) shell.Add(new Vector3Int(x, y, z));
                }
        var fast = CubicChunk.InsideCells(shell, max);
        if (fast.Count == 0 || !fast.SequenceEqual(FloodStepFill.InsideCells(shell, max)))
            throw new InvalidOperationException("The two fills disagree.");
    }

    [Benchmark(Baseline = true)]
    public List<Vector3Int> StepByStepFloodFill() => FloodStepFill.InsideCells(shell, max);

    [Benchmark]
    public List<Vector3Int> OnePass() => CubicChunk.InsideCells(shell, max);
}

/// <summary><c>levels import</c> of the 100,000-triangle ring at 128, from the .obj file to the level file and record.</summary>
[ShortRunJob]
public class LevelImportBenchmarks
{
    private string folder = "";
    private string model = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("corebreaker-bench-import-").FullName;
        model = Path.Combine(folder, "ring.obj");
        File.WriteAllText(model, MeshFixtures.Obj(MeshFixtures.BenchmarkRing()));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark]
    public LevelImporter.ImportResult ImportRing128()
        => LevelImporter.Import(new LevelImporter.ImportRequest(model, "Ring", Resolution: 128), Path.Combine(folder, "levels"));
}
