using System.Numerics;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// A part's triangles ordered by the way they face, so that a draw can leave out the ones turned away from the eye
/// before the GPU sees them. A software renderer shades every vertex and sets up every triangle of a draw on one
/// thread before its culling throws the back faces away; a sculpture of cubes is about half back faces.
/// <para>
/// Triangles that lie in a plane across an axis (x = c, y = c or z = c) with their normal along it go to one of six
/// sides (−x, +x, −y, +y, −z, +z); every other triangle goes to a last run that is always drawn. Within a side,
/// triangles are grouped by their plane in <see cref="Buckets"/> slices, ordered from the plane an eye on their
/// front sees nearest to the one it sees farthest: the front faces for a given eye are then one run at the end of the
/// side. Triangles keep their order within a slice.
/// </para>
/// </summary>
internal sealed class FacingOrder
{
    public const int Sides = 6;
    public const int Buckets = 64;

    /// <summary>Parts with fewer indices than this are not ordered (their triangles cost the driver little).</summary>
    public const int MinimumIndices = 3 * 256;

    /// <summary>An eye this close to a triangle's plane (in the mesh's units) still draws it.</summary>
    private const float Slack = 1e-3f;

    /// <summary>Where each slice's indices begin: slice b of side s at <c>s × Buckets + b</c>; the last entry begins the other triangles.</summary>
    private readonly int[] start = new int[Sides * Buckets + 1];

    /// <summary>The largest key of each slice's triangles (<see cref="float.NegativeInfinity"/> when empty).</summary>
    private readonly float[] maxKey = new float[Sides * Buckets];

    [ThreadStatic] private static byte[]? sideBuffer;
    [ThreadStatic] private static float[]? keyBuffer;
    [ThreadStatic] private static ushort[]? sliceBuffer;
    [ThreadStatic] private static ushort[]? indexBuffer;

    /// <summary>Indices of all triangles (the end of the other triangles' run).</summary>
    public int IndexCount { get; private set; }

    /// <summary>
    /// Orders the first <paramref name="indexCount"/> entries of <paramref name="indices"/> (whole triangles over
    /// <paramref name="positions"/>, three floats a vertex) and remembers where each slice begins.
    /// </summary>
    public void Sort(Span<ushort> indices, int indexCount, ReadOnlySpan<float> positions)
    {
        var triangles = indexCount / 3;
        IndexCount = triangles * 3;
        if ((sideBuffer?.Length ?? 0) < triangles)
        {
            sideBuffer = new byte[triangles];
            keyBuffer = new float[triangles];
            sliceBuffer = new ushort[triangles];
        }
        if ((indexBuffer?.Length ?? 0) < IndexCount) indexBuffer = new ushort[IndexCount];
        var side = sideBuffer!;
        var key = keyBuffer!;
        var slice = sliceBuffer!;
        Span<float> low = stackalloc float[Sides], high = stackalloc float[Sides];
        low.Fill(float.PositiveInfinity);
        high.Fill(float.NegativeInfinity);

        for (var t = 0; t < triangles; t++)
        {
            var s = Classify(indices, t * 3, positions, out var k);
            side[t] = (byte)s;
            key[t] = k;
            if (s < Sides)
            {
                low[s] = MathF.Min(low[s], k);
                high[s] = MathF.Max(high[s], k);
            }
        }

        // Counting sort by slice: counts, then starts, then each triangle into its place in arrival order.
        Span<int> slot = stackalloc int[Sides * Buckets + 1];
        slot.Clear();
        Array.Fill(maxKey, float.NegativeInfinity);
        for (var t = 0; t < triangles; t++)
        {
            var b = Slice(side[t], key[t], low, high);
            slice[t] = (ushort)b;
            slot[b]++;
            if (b < maxKey.Length) maxKey[b] = MathF.Max(maxKey[b], key[t]);
        }
        var at = 0;
        for (var b = 0; b < slot.Length; b++)
        {
            var n = slot[b];
            start[b] = at;
            slot[b] = at;
            at += n * 3;
        }
        var sorted = indexBuffer!;
        for (var t = 0; t < triangles; t++)
        {
            var b = slice[t];
            var to = slot[b];
            sorted[to] = indices[t * 3];
            sorted[to + 1] = indices[t * 3 + 1];
            sorted[to + 2] = indices[t * 3 + 2];
            slot[b] = to + 3;
        }
        sorted.AsSpan(0, IndexCount).CopyTo(indices);
    }

    /// <summary>
    /// The runs of indices to draw for an eye at <paramref name="eye"/> in the mesh's own space: at most
    /// <see cref="Sides"/> + 1 (first index, count) pairs written to <paramref name="runs"/>, touching runs joined.
    /// </summary>
    public int Runs(Vector3 eye, Span<(int First, int Count)> runs)
    {
        var n = 0;
        for (var s = 0; s < Sides; s++)
        {
            // Side 2a faces −axis a, side 2a + 1 faces +axis a; a triangle's key is its plane's offset towards its
            // back, so the eye sees it when the key is above the eye's own offset that way.
            var along = s >> 1 == 0 ? eye.X : s >> 1 == 1 ? eye.Y : eye.Z;
            var threshold = (s & 1) == 0 ? along : -along;
            var first = s * Buckets;
            var end = first + Buckets;
            var b = first;
            while (b < end && !(maxKey[b] > threshold - Slack)) b++;
            n = Add(runs, n, start[b], start[end] - start[b]);
        }
        return Add(runs, n, start[Sides * Buckets], IndexCount - start[Sides * Buckets]);
    }

    private static int Add(Span<(int First, int Count)> runs, int n, int first, int count)
    {
        if (count <= 0) return n;
        if (n > 0 && runs[n - 1].First + runs[n - 1].Count == first)
        {
            runs[n - 1].Count += count;
            return n;
        }
        runs[n] = (first, count);
        return n + 1;
    }

    /// <summary>
    /// The side of the triangle at <paramref name="i"/> (6 for none) and its key: the plane's coordinate for a side
    /// facing −axis, its negation for one facing +axis.
    /// </summary>
    private static int Classify(ReadOnlySpan<ushort> indices, int i, ReadOnlySpan<float> p, out float key)
    {
        key = 0f;
        int a = indices[i] * 3, b = indices[i + 1] * 3, c = indices[i + 2] * 3;
        for (var axis = 0; axis < 3; axis++)
        {
            var plane = p[a + axis];
            if (p[b + axis] != plane || p[c + axis] != plane) continue;
            // The three corners share this coordinate: the normal lies along the axis; its sign from the winding.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            var cross = (p[b + u] - p[a + u]) * (p[c + v] - p[a + v]) - (p[b + v] - p[a + v]) * (p[c + u] - p[a + u]);
            if (cross == 0f || !float.IsFinite(plane)) return Sides;
            if (cross > 0f)
            {
                key = -plane;
                return axis * 2 + 1;
            }
            key = plane;
            return axis * 2;
        }
        return Sides;
    }

    private static int Slice(int side, float key, ReadOnlySpan<float> low, ReadOnlySpan<float> high)
    {
        if (side >= Sides) return Sides * Buckets;
        var range = high[side] - low[side];
        var b = range > 0f ? (int)((key - low[side]) / range * Buckets) : 0;
        return side * Buckets + Math.Clamp(b, 0, Buckets - 1);
    }
}
