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
    /// plane can reach, the column being taken along the normal's largest axis. The axes are turned (cyclically, which
    /// keeps the orientation) so that this axis is z: u, v, w below are x, y, z of the turned frame.
    /// </summary>
    private static void RasterizeTriangle(Vector3[] positions, int[] triangles, int t, Grid grid, int[] cells)
    {
        Vector3 a0 = positions[triangles[3 * t]], b0 = positions[triangles[3 * t + 1]], c0 = positions[triangles[3 * t + 2]];
        var n0 = Vector3.Cross(b0 - a0, c0 - a0);
        if (n0 == Vector3.Zero) return; // no area: the triangles around it cover what it touches

        var an = Vector3.Abs(n0);
        var w = an.X >= an.Y && an.X >= an.Z ? 0 : an.Y >= an.Z ? 1 : 2;
        var a = Turn(a0, w);
        var b = Turn(b0, w);
        var c = Turn(c0, w);
        var n = Turn(n0, w);
        var origin = Turn(grid.Origin, w);
        var strideX = 1;
        var strideY = grid.Width;
        var strideZ = grid.Width * grid.Height;
        var (countU, countV, countW) = w == 0 ? (grid.Height, grid.Depth, grid.Width) : w == 1 ? (grid.Depth, grid.Width, grid.Height) : (grid.Width, grid.Height, grid.Depth);
        var (su, sv, sw) = w == 0 ? (strideY, strideZ, strideX) : w == 1 ? (strideZ, strideX, strideY) : (strideX, strideY, strideZ);

        var h = grid.Spacing;
        var half = h * 0.5f;
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        var (u0, u1) = CellRange(lo.X, hi.X, origin.X, h, countU);
        var (v0, v1) = CellRange(lo.Y, hi.Y, origin.Y, h, countV);
        var (w0, w1) = CellRange(lo.Z, hi.Z, origin.Z, h, countW);

        // The plane: the box [p, p + h] meets it when (n·p + d1) and (n·p + d2) differ in sign or vanish.
        var critical = new Vector3(n.X > 0 ? h : 0, n.Y > 0 ? h : 0, n.Z > 0 ? h : 0);
        var d1 = Vector3.Dot(n, critical - a);
        var d2 = Vector3.Dot(n, new Vector3(h) - critical - a);
        var planeLow = -MathF.Max(d1, d2);
        var planeHigh = -MathF.Min(d1, d2);

        // The projections on the planes (u, v), (v, w) and (w, u); in that cyclic order each one's orientation is the
        // normal's component along the third axis.
        var uv = new EdgeFunctions(new(a.X, a.Y), new(b.X, b.Y), new(c.X, c.Y), n.Z, h);
        var vw = new EdgeFunctions(new(a.Y, a.Z), new(b.Y, b.Z), new(c.Y, c.Z), n.X, h);
        var wu = new EdgeFunctions(new(a.Z, a.X), new(b.Z, b.X), new(c.Z, c.X), n.Y, h);

        for (var iu = u0; iu <= u1; iu++)
        {
            var pu = origin.X + iu * h - half;
            if (pu > hi.X || pu + h < lo.X) continue;
            for (var iv = v0; iv <= v1; iv++)
            {
                var pv = origin.Y + iv * h - half;
                if (pv > hi.Y || pv + h < lo.Y) continue;
                if (!uv.Overlaps(pu, pv)) continue;
                // The cells of this column the plane can reach, one more on each side for rounding; each is tested exactly.
                var rest = n.X * pu + n.Y * pv;
                var wa = (planeLow - rest) / n.Z;
                var wb = (planeHigh - rest) / n.Z;
                var k0 = Math.Max(w0, (int)MathF.Floor((MathF.Min(wa, wb) - origin.Z) / h + 0.5f) - 1);
                var k1 = Math.Min(w1, (int)MathF.Floor((MathF.Max(wa, wb) - origin.Z) / h + 0.5f) + 1);
                for (var k = k0; k <= k1; k++)
                {
                    var pw = origin.Z + k * h - half;
                    if (pw > hi.Z || pw + h < lo.Z) continue;
                    var np = rest + n.Z * pw;
                    if ((np + d1) * (np + d2) > 0f) continue;
                    if (!vw.Overlaps(pv, pw) || !wu.Overlaps(pw, pu)) continue;
                    Mark(cells, iu * su + iv * sv + k * sw, t + 1);
                }
            }
        }
    }

    /// <summary>The point with its axes turned so that axis <paramref name="w"/> comes last: (y, z, x), (z, x, y) or (x, y, z).</summary>
    private static Vector3 Turn(Vector3 p, int w) => w == 0 ? new Vector3(p.Y, p.Z, p.X) : w == 1 ? new Vector3(p.Z, p.X, p.Y) : p;

    /// <summary>
    /// A triangle's projection on a plane as three edge functions: a square [x, x + h] × [y, y + h] of that plane meets
    /// the projection (given that their bounds meet) when no edge function is negative at the square's corner furthest
    /// inside.
    /// </summary>
    private readonly struct EdgeFunctions
    {
        private readonly Vector2 n0, n1, n2;
        private readonly float d0, d1, d2;

        public EdgeFunctions(Vector2 a, Vector2 b, Vector2 c, float orientation, float h)
        {
            var sign = orientation < 0f ? -1f : 1f;
            (n0, d0) = Edge(a, b, sign, h);
            (n1, d1) = Edge(b, c, sign, h);
            (n2, d2) = Edge(c, a, sign, h);
        }

        private static (Vector2, float) Edge(Vector2 from, Vector2 to, float sign, float h)
        {
            var e = to - from;
            var inward = new Vector2(-e.Y, e.X) * sign;
            var d = -(inward.X * from.X + inward.Y * from.Y) + MathF.Max(0f, h * inward.X) + MathF.Max(0f, h * inward.Y);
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
