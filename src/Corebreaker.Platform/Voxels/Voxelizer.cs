using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The mesh voxelizer ("Shaders/Voxelizer"), carried out on the CPU: the mesh is sampled on a regular grid whose
/// sample centres lie on whole multiples of the spacing from the mesh's minimum corner, with
/// <c>resolution</c> samples along its longest side. A sample is set when its cell box (one spacing wide, centred on
/// the sample) and a triangle of the mesh share a point, by the exact separating-axis test. Triangles are spread over
/// the cores; none allocates.
/// </summary>
public static class Voxelizer
{
    /// <summary>The largest resolution a mesh can be voxelized at.</summary>
    public const int MaxResolution = 1024;

    /// <summary>
    /// Voxelizes <paramref name="mesh"/>. With <paramref name="volume"/> the samples enclosed by the surface are set
    /// too; with <paramref name="powerOfTwo"/> every side of the grid is rounded up to a power of two.
    /// </summary>
    /// <exception cref="ArgumentException">No program, a resolution out of range, a mesh with no triangles, with a
    /// coordinate that is not a finite number, or with no extent.</exception>
    public static VoxelizedMesh Voxelize(ComputeProgram program, Mesh mesh, int resolution, bool volume, bool powerOfTwo)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(mesh);
        if (resolution < 1 || resolution > MaxResolution)
            throw new ArgumentException($"The resolution must be from 1 to {MaxResolution}, not {resolution}.", nameof(resolution));
        var positions = mesh.Vertices;
        var triangles = mesh.Triangles;
        var grid = Plan(positions, triangles, resolution, powerOfTwo);
        var cells = new int[grid.Width * grid.Height * grid.Depth];
        Rasterize(positions, triangles, grid, cells, parallel: true);
        if (volume) FillInside(cells, grid.Width, grid.Height, grid.Depth);
        return new VoxelizedMesh(grid.Width, grid.Height, grid.Depth, grid.Origin, grid.Spacing, cells, positions, triangles, mesh.Uv);
    }

    /// <summary>The sampling grid of a mesh: its origin (the minimum corner), spacing and sample counts.</summary>
    public readonly record struct Grid(Vector3 Origin, float Spacing, int Width, int Height, int Depth);

    /// <summary>The grid <see cref="Voxelize"/> samples a mesh of these triangles on.</summary>
    /// <exception cref="ArgumentException">See <see cref="Voxelize"/>.</exception>
    public static Grid Plan(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, int resolution, bool powerOfTwo = false)
    {
        if (triangles.Length < 3) throw new ArgumentException("The mesh has no triangles.");
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var index in triangles)
        {
            var p = positions[index];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Vertex {index} has a coordinate that is not a finite number: {p}.");
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        var longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(longest > 0f)) throw new ArgumentException("The mesh has no extent: all its vertices lie at one point.");
        // Resolution samples along the longest side, its two end faces on the first and the last sample centre.
        var spacing = longest / Math.Max(resolution - 1, 1);
        int Count(float side)
        {
            var n = (int)MathF.Floor(side / spacing + 0.5f) + 1;
            n = Math.Clamp(n, 1, Math.Max(resolution, 2));
            return powerOfTwo ? (int)BitOperations.RoundUpToPowerOf2((uint)n) : n;
        }
        return new Grid(min, spacing, Count(size.X), Count(size.Y), Count(size.Z));
    }

    /// <summary>
    /// Marks every cell of <paramref name="grid"/> that a triangle touches with 1 + the highest index of such a
    /// triangle. With <paramref name="parallel"/> the triangles are spread over the cores.
    /// </summary>
    public static void Rasterize(Vector3[] positions, int[] triangles, Grid grid, int[] cells, bool parallel)
    {
        var count = triangles.Length / 3;
        if (!parallel)
        {
            for (var t = 0; t < count; t++) RasterizeTriangle(positions, triangles, t, grid, cells);
            return;
        }
        const int batch = 512;
        Parallel.For(0, (count + batch - 1) / batch, b =>
        {
            var end = Math.Min(count, (b + 1) * batch);
            for (var t = b * batch; t < end; t++) RasterizeTriangle(positions, triangles, t, grid, cells);
        });
    }

    /// <summary>
    /// The straightforward loop, for comparison: every triangle, one at a time, against every cell of its bounds with
    /// the full separating-axis test. Like <see cref="Rasterize"/> it leaves out triangles without area.
    /// </summary>
    public static void RasterizeStraightforward(Vector3[] positions, int[] triangles, Grid grid, int[] cells)
    {
        var half = grid.Spacing * 0.5f;
        for (var t = 0; t < triangles.Length / 3; t++)
        {
            Vector3 a = positions[triangles[3 * t]], b = positions[triangles[3 * t + 1]], c = positions[triangles[3 * t + 2]];
            if (Vector3.Cross(b - a, c - a) == Vector3.Zero) continue;
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            var (x0, x1) = CellRange(lo.X, hi.X, grid.Origin.X, grid.Spacing, grid.Width);
            var (y0, y1) = CellRange(lo.Y, hi.Y, grid.Origin.Y, grid.Spacing, grid.Height);
            var (z0, z1) = CellRange(lo.Z, hi.Z, grid.Origin.Z, grid.Spacing, grid.Depth);
            for (var z = z0; z <= z1; z++)
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                        if (TriangleBoxOverlap.Overlaps(grid.Origin + new Vector3(x, y, z) * grid.Spacing, half, a, b, c))
                            Mark(cells, x + grid.Width * (y + grid.Height * z), t + 1);
        }
    }

    /// <summary>
    /// One triangle: the separating-axis test set up once per triangle (the plane and the nine edge axes as the edge
    /// functions of its three axis projections), then run only over the cells of each column of its bounds that the
    /// plane can reach, the column being taken along the normal's largest axis.
    /// </summary>
    private static void RasterizeTriangle(Vector3[] positions, int[] triangles, int t, Grid grid, int[] cells)
    {
        Vector3 a = positions[triangles[3 * t]], b = positions[triangles[3 * t + 1]], c = positions[triangles[3 * t + 2]];
        var n = Vector3.Cross(b - a, c - a);
        if (n == Vector3.Zero) return; // no area: the triangles around it cover what it touches

        var h = grid.Spacing;
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));

        // The axis the columns run along (w) and the other two (u, v), as indices 0 = x, 1 = y, 2 = z.
        var an = Vector3.Abs(n);
        int w = an.X >= an.Y && an.X >= an.Z ? 0 : an.Y >= an.Z ? 1 : 2;
        int u = (w + 1) % 3, v = (w + 2) % 3;
        Span<int> dims = stackalloc int[] { grid.Width, grid.Height, grid.Depth };
        Span<int> first = stackalloc int[3];
        Span<int> last = stackalloc int[3];
        for (var axis = 0; axis < 3; axis++)
            (first[axis], last[axis]) = CellRange(lo[axis], hi[axis], grid.Origin[axis], h, dims[axis]);

        // The plane: the box [p, p + h] meets it when (n·p + d1) and (n·p + d2) differ in sign or vanish.
        var critical = new Vector3(n.X > 0 ? h : 0, n.Y > 0 ? h : 0, n.Z > 0 ? h : 0);
        var d1 = Vector3.Dot(n, critical - a);
        var d2 = Vector3.Dot(n, new Vector3(h) - critical - a);
        var planeLow = -MathF.Max(d1, d2);
        var planeHigh = -MathF.Min(d1, d2);

        var uv = new EdgeFunctions(a, b, c, n, u, v, h);
        var vw = new EdgeFunctions(a, b, c, n, v, w, h);
        var wu = new EdgeFunctions(a, b, c, n, w, u, h);
        float ou = grid.Origin[u], ov = grid.Origin[v], ow = grid.Origin[w], half = h * 0.5f;
        float nu = n[u], nv = n[v], nw = n[w];
        float loU = lo[u], hiU = hi[u], loV = lo[v], hiV = hi[v], loW = lo[w], hiW = hi[w];
        int strideX = 1, strideY = grid.Width, strideZ = grid.Width * grid.Height;
        int su = u == 0 ? strideX : u == 1 ? strideY : strideZ;
        int sv = v == 0 ? strideX : v == 1 ? strideY : strideZ;
        int sw = w == 0 ? strideX : w == 1 ? strideY : strideZ;

        for (var iu = first[u]; iu <= last[u]; iu++)
        {
            var pu = ou + iu * h - half;
            if (pu > hiU || pu + h < loU) continue;
            for (var iv = first[v]; iv <= last[v]; iv++)
            {
                var pv = ov + iv * h - half;
                if (pv > hiV || pv + h < loV) continue;
                if (!uv.Overlaps(pu, pv)) continue;
                // The cells of this column the plane can reach, one more on each side for rounding; each is tested exactly.
                var rest = nu * pu + nv * pv;
                var wa = (planeLow - rest) / nw;
                var wb = (planeHigh - rest) / nw;
                var wLow = MathF.Min(wa, wb);
                var wHigh = MathF.Max(wa, wb);
                var k0 = Math.Max(first[w], (int)MathF.Floor((wLow - ow) / h + 0.5f) - 1);
                var k1 = Math.Min(last[w], (int)MathF.Floor((wHigh - ow) / h + 0.5f) + 1);
                for (var k = k0; k <= k1; k++)
                {
                    var pw = ow + k * h - half;
                    if (pw > hiW || pw + h < loW) continue;
                    var np = rest + nw * pw;
                    if ((np + d1) * (np + d2) > 0f) continue;
                    if (!vw.Overlaps(pv, pw) || !wu.Overlaps(pw, pu)) continue;
                    Mark(cells, iu * su + iv * sv + k * sw, t + 1);
                }
            }
        }
    }

    /// <summary>
    /// The triangle's projection on the plane of axes (p, q) as three edge functions: a square [x, x + h] × [y, y + h]
    /// of that plane meets the projection (given that their bounds meet) when no edge function is negative at the
    /// square's corner furthest inside.
    /// </summary>
    private readonly struct EdgeFunctions
    {
        private readonly Vector2 n0, n1, n2;
        private readonly float d0, d1, d2;

        public EdgeFunctions(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int p, int q, float h)
        {
            // The projection's orientation is the normal's component along the third axis.
            var third = 3 - p - q;
            var sign = normal[third] < 0f ? -1f : 1f;
            // For the planes (y, z), (z, x) and (x, y) in that cyclic order the orientation is +normal[third].
            if ((p + 1) % 3 != q) sign = -sign;
            (n0, d0) = Edge(a, b, p, q, sign, h);
            (n1, d1) = Edge(b, c, p, q, sign, h);
            (n2, d2) = Edge(c, a, p, q, sign, h);
        }

        private static (Vector2, float) Edge(Vector3 from, Vector3 to, int p, int q, float sign, float h)
        {
            var e = new Vector2(to[p] - from[p], to[q] - from[q]);
            var inward = new Vector2(-e.Y, e.X) * sign;
            var d = -(inward.X * from[p] + inward.Y * from[q]) + MathF.Max(0f, h * inward.X) + MathF.Max(0f, h * inward.Y);
            return (inward, d);
        }

        public bool Overlaps(float x, float y)
            => n0.X * x + n0.Y * y + d0 >= 0f && n1.X * x + n1.Y * y + d1 >= 0f && n2.X * x + n2.Y * y + d2 >= 0f;
    }

    /// <summary>The cells whose boxes can meet [lo, hi] on one axis, one more on each side for rounding, within the grid.</summary>
    private static (int, int) CellRange(float lo, float hi, float origin, float h, int count)
    {
        var first = (int)MathF.Floor((lo - origin) / h + 0.5f) - 1;
        var last = (int)MathF.Floor((hi - origin) / h + 0.5f) + 1;
        return (Math.Max(first, 0), Math.Min(last, count - 1));
    }

    /// <summary>Raises a cell's mark to <paramref name="value"/>, so the highest triangle index wins whatever the thread order.</summary>
    private static void Mark(int[] cells, int index, int value)
    {
        var current = Volatile.Read(ref cells[index]);
        while (current < value)
        {
            var seen = Interlocked.CompareExchange(ref cells[index], value, current);
            if (seen == current) return;
            current = seen;
        }
    }

    /// <summary>Marks the samples enclosed by the set ones (not reached from outside through faces) with -1.</summary>
    private static void FillInside(int[] cells, int width, int height, int depth)
    {
        var solid = new byte[cells.Length];
        for (var i = 0; i < cells.Length; i++) solid[i] = cells[i] != 0 ? (byte)1 : (byte)0;
        var inside = OutsideFill.Inside(solid, width, height, depth);
        for (var i = 0; i < cells.Length; i++)
            if (inside[i]) cells[i] = -1;
    }
}
