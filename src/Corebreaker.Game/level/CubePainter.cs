using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Paints a cube grid into regions with a 3-D Voronoi partition: random cells of the box become centroids and every
/// solid cell takes the index of its nearest centroid. The component itself is a small demo that paints a box of
/// cubes and shows it; the static operations use none of its fields.
/// </summary>
public sealed class CubePainter : Component
{
    /// <summary>Size of the demo box along x, y, z.</summary>
    public Vector3Int dimensions;

    /// <summary>Regions for the demo and for <see cref="GetPaintedCube(int[,,])"/>.</summary>
    public int regionsCount = 3;

    /// <summary>The demo's grid.</summary>
    public int[,,]? cubeMap;

    /// <summary>Template of one demo cube.</summary>
    public ObjectTemplate? cubeTemplate;

    /// <summary>Spacing of the demo cubes.</summary>
    public float cubeSize;

    /// <summary>Demo cubes currently shown.</summary>
    public List<GameObject> spawnedObjects = new(100000);

    protected override void Start() => RunDemo();

    private void RunDemo()
    {
        GenerateCube();
        GetPaintedCube(cubeMap!, regionsCount);
        SpawnCube(cubeMap!);
    }

    /// <summary>Paints the grid with this component's <see cref="regionsCount"/>.</summary>
    public int[,,] GetPaintedCube(int[,,] cube) => GetPaintedCube(cube, regionsCount);

    /// <summary>
    /// Paints the grid in place and returns it: every solid cell (0 or more) gets the 0-based index of its nearest
    /// centroid, in the order the centroids were drawn; air keeps its value. Centroids are distinct cells drawn from
    /// the whole box (x, then y, then z). When more regions are asked for than the box has cells, every cell becomes
    /// a region of its own, numbered in a random order; a box without cells is left as it is.
    /// </summary>
    public static int[,,] GetPaintedCube(int[,,] cube, int regionsCount)
    {
        int lx = cube.GetLength(0), ly = cube.GetLength(1), lz = cube.GetLength(2);
        long cells = (long)lx * ly * lz;
        if (cells == 0) return cube;
        if (regionsCount >= cells) return PaintOneRegionPerCell(cube, lx, ly, lz);

        var centroids = DrawCentroids(lx, ly, lz, regionsCount);
        PaintNearest(cube, lx, ly, lz, centroids);
        return cube;
    }

    /// <summary>
    /// Gives every solid cell the index of its nearest centroid, exactly as <see cref="GetClosestCentroidIndex"/>
    /// would: the same single-precision sums in the same order, ties to the lowest index. The squares along x and the
    /// sums along x and y are made once per row and column instead of once per cell.
    /// </summary>
    private static void PaintNearest(int[,,] cube, int lx, int ly, int lz, List<Vector3Int> centroids)
    {
        var n = centroids.Count;
        var points = centroids.ToArray();
        // Every cell's answer depends on the cell alone, so the x slices are painted side by side when there is enough
        // work to share (a level's grid in its build frame); the result is the same cell for cell.
        if ((long)lx * ly * lz * n < ParallelWork || lx < 2)
        {
            PaintSlices(cube, 0, lx, ly, lz, points);
            return;
        }
        var slices = Math.Min(lx, Math.Max(1, Environment.ProcessorCount / 2));
        Parallel.For(0, slices, s => PaintSlices(cube, lx * s / slices, lx * (s + 1) / slices, ly, lz, points));
    }

    /// <summary>Distance sums (cells × centroids) below which painting stays on one thread.</summary>
    private const long ParallelWork = 1 << 19;

    private static void PaintSlices(int[,,] cube, int fromX, int toX, int ly, int lz, Vector3Int[] points)
    {
        var n = points.Length;
        var alongX = new float[n];
        var alongXY = new float[n];
        for (var x = fromX; x < toX; x++)
        {
            for (var i = 0; i < n; i++)
            {
                float dx = x - points[i].x;
                alongX[i] = dx * dx;
            }
            for (var y = 0; y < ly; y++)
            {
                for (var i = 0; i < n; i++)
                {
                    float dy = y - points[i].y;
                    alongXY[i] = alongX[i] + dy * dy;
                }
                for (var z = 0; z < lz; z++)
                {
                    if (cube[x, y, z] < 0) continue;
                    var best = 0;
                    var bestDistance = float.MaxValue;
                    for (var i = 0; i < n; i++)
                    {
                        float dz = z - points[i].z;
                        var d = alongXY[i] + dz * dz;
                        if (d < bestDistance)
                        {
                            best = i;
                            bestDistance = d;
                        }
                    }
                    cube[x, y, z] = best;
                }
            }
        }
    }

    private static List<Vector3Int> DrawCentroids(int lx, int ly, int lz, int regionsCount)
    {
        var centroids = new List<Vector3Int>(Math.Max(regionsCount, 0));
        var taken = new HashSet<Vector3Int>();
        while (centroids.Count < regionsCount)
        {
            var x = Rng.Range(0, lx);
            var y = Rng.Range(0, ly);
            var z = Rng.Range(0, lz);
            var c = new Vector3Int(x, y, z);
            if (taken.Add(c)) centroids.Add(c);
        }
        return centroids;
    }

    // Every cell is its own centroid: a random order of the cells numbers the regions.
    private static int[,,] PaintOneRegionPerCell(int[,,] cube, int lx, int ly, int lz)
    {
        var order = new int[lx * ly * lz];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        for (var i = order.Length - 1; i > 0; i--)
        {
            var j = Rng.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var regionOfCell = new int[order.Length];
        for (var region = 0; region < order.Length; region++) regionOfCell[order[region]] = region;
        var cell = 0;
        for (var x = 0; x < lx; x++)
            for (var y = 0; y < ly; y++)
                for (var z = 0; z < lz; z++, cell++)
                    if (cube[x, y, z] >= 0) cube[x, y, z] = regionOfCell[cell];
        return cube;
    }

    /// <summary>
    /// The index of the centroid nearest to <paramref name="pixelPos"/> by squared distance in single precision;
    /// ties go to the lowest index and an empty list gives 0.
    /// </summary>
    public static int GetClosestCentroidIndex(Vector3Int pixelPos, List<Vector3Int> centroids)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < centroids.Count; i++)
        {
            var c = centroids[i];
            float dx = pixelPos.x - c.x, dy = pixelPos.y - c.y, dz = pixelPos.z - c.z;
            var d = dx * dx + dy * dy + dz * dz;
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The demo's grid: a new box of <see cref="dimensions"/>, every cell solid (0).</summary>
    public void GenerateCube()
        => cubeMap = new int[Math.Max(dimensions.x, 0), Math.Max(dimensions.y, 0), Math.Max(dimensions.z, 0)];

    /// <summary>Shows one demo cube per cell of the grid, <see cref="cubeSize"/> apart.</summary>
    public void SpawnCube(int[,,] cube)
    {
        if (cubeTemplate is null) return;
        for (var x = 0; x < cube.GetLength(0); x++)
            for (var y = 0; y < cube.GetLength(1); y++)
                for (var z = 0; z < cube.GetLength(2); z++)
                {
                    var o = Instantiate(cubeTemplate, new System.Numerics.Vector3(cubeSize * x, cubeSize * y, cubeSize * z), System.Numerics.Quaternion.Identity);
                    spawnedObjects.Add(o);
                    o.SetActive(true);
                }
    }

    /// <summary>Destroys the demo cubes (last first) and runs the demo again.</summary>
    public void ResetScene()
    {
        for (var i = spawnedObjects.Count - 1; i >= 0; i--)
        {
            if (spawnedObjects[i].Exists())
            {
                Destroy(spawnedObjects[i]);
                spawnedObjects.RemoveAt(i);
            }
        }
        RunDemo();
    }
}
