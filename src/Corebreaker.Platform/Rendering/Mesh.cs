using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Corebreaker.Platform;

/// <summary>
/// Triangle geometry: positions, triangle indices, two texture-coordinate channels, normals and optional colours.
/// A triangle shows the side that (b − a) × (c − a) points to. Every change bumps <see cref="Version"/>, so the
/// renderer re-uploads and colliders rebuild. Indices are plain ints; the renderer draws meshes of more than
/// 65,535 vertices in parts. The arrays set here are copied into storage the mesh owns and reuses.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private int vertexCount;
    private int[] triangles = Array.Empty<int>();
    private int indexCount;
    private Vector2[] uv = Array.Empty<Vector2>();
    private int uvCount;
    private Vector2[] uv2 = Array.Empty<Vector2>();
    private int uv2Count;
    private Vector3[] normals = Array.Empty<Vector3>();
    private int normalCount;
    private Color[] colors = Array.Empty<Color>();
    private int colorCount;
    private Bounds bounds;

    public Mesh() => Id = Interlocked.Increment(ref nextId);

    public Mesh(string name) : this() => Name = name;

    /// <summary>A number unique to this mesh in the process.</summary>
    public int Id { get; }

    public string Name { get; set; } = "";

    /// <summary>Bumped on every change of the geometry.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => indexCount;

    public Bounds Bounds
    {
        get => bounds;
        set { bounds = value; Version++; }
    }

    /// <summary>Vertex positions. Setting copies the array; reading gives an array of <see cref="VertexCount"/> entries.</summary>
    public Vector3[] Vertices
    {
        get => Exact(ref vertices, vertexCount);
        set => SetVertices(value, value?.Length ?? 0);
    }

    /// <summary>Triangle indices, three per triangle, into <see cref="Vertices"/>.</summary>
    public int[] Triangles
    {
        get => Exact(ref triangles, indexCount);
        set => SetTriangles(value, value?.Length ?? 0);
    }

    /// <summary>Texture coordinates of channel 0 (empty or one per vertex).</summary>
    public Vector2[] Uv
    {
        get => Exact(ref uv, uvCount);
        set => SetUvs(0, value, value?.Length ?? 0);
    }

    /// <summary>Texture coordinates of channel 1 (empty or one per vertex).</summary>
    public Vector2[] Uv2
    {
        get => Exact(ref uv2, uv2Count);
        set => SetUvs(1, value, value?.Length ?? 0);
    }

    /// <summary>Vertex normals (empty or one per vertex).</summary>
    public Vector3[] Normals
    {
        get => Exact(ref normals, normalCount);
        set => SetNormals(value, value?.Length ?? 0);
    }

    /// <summary>Vertex colours (empty, or one per vertex); they multiply the material colour.</summary>
    public Color[] Colors
    {
        get => Exact(ref colors, colorCount);
        set => SetColors(value, value?.Length ?? 0);
    }

    public ReadOnlySpan<Vector3> VertexSpan => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> TriangleSpan => triangles.AsSpan(0, indexCount);
    public ReadOnlySpan<Vector2> UvSpan => uv.AsSpan(0, uvCount);
    public ReadOnlySpan<Vector2> Uv2Span => uv2.AsSpan(0, uv2Count);
    public ReadOnlySpan<Vector3> NormalSpan => normals.AsSpan(0, normalCount);
    public ReadOnlySpan<Color> ColorSpan => colors.AsSpan(0, colorCount);

    /// <summary>Sets the positions from the first <paramref name="count"/> entries of a reused buffer and recomputes the bounds.</summary>
    public void SetVertices(Vector3[]? buffer, int count)
    {
        Copy(buffer, count, ref vertices, ref vertexCount);
        RecalculateBoundsQuietly();
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> data)
    {
        CopySpan(data, ref vertices, ref vertexCount);
        RecalculateBoundsQuietly();
        Version++;
    }

    /// <summary>Sets the triangle indices from the first <paramref name="count"/> entries; each must address a vertex.</summary>
    public void SetTriangles(int[]? buffer, int count)
    {
        if (count % 3 != 0) throw new ArgumentException("The number of triangle indices must be a multiple of 3.", nameof(count));
        if (count > 0 && LargestUnsigned(buffer.AsSpan(0, count)) >= (uint)vertexCount)
            for (var i = 0; i < count; i++)
                if ((uint)buffer![i] >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(buffer), $"Triangle index {buffer[i]} is outside the {vertexCount} vertices.");
        Copy(buffer, count, ref triangles, ref indexCount);
        Version++;
    }

    public void SetTriangles(ReadOnlySpan<int> data)
    {
        var tmp = data.ToArray();
        SetTriangles(tmp, tmp.Length);
    }

    /// <summary>Sets texture-coordinate channel 0 or 1 from the first <paramref name="count"/> entries.</summary>
    public void SetUvs(int channel, Vector2[]? buffer, int count)
    {
        if (channel == 0) Copy(buffer, count, ref uv, ref uvCount);
        else if (channel == 1) Copy(buffer, count, ref uv2, ref uv2Count);
        else throw new ArgumentOutOfRangeException(nameof(channel), "Meshes have texture-coordinate channels 0 and 1.");
        Version++;
    }

    public void SetNormals(Vector3[]? buffer, int count)
    {
        Copy(buffer, count, ref normals, ref normalCount);
        Version++;
    }

    public void SetColors(Color[]? buffer, int count)
    {
        Copy(buffer, count, ref colors, ref colorCount);
        Version++;
    }

    /// <summary>
    /// Makes room for geometry written in place: <paramref name="newVertexCount"/> positions, normals and channel-0
    /// coordinates and <paramref name="newIndexCount"/> triangle indices (channel 1 and colours are emptied), and hands
    /// out the mesh's own storage to fill. Arrays that are large enough are kept, so rewriting a mesh of about the same
    /// size allocates nothing; the arrays may be longer than the counts. Call <see cref="EndWrite()"/> when done.
    /// </summary>
    public void BeginWrite(int newVertexCount, int newIndexCount, out Vector3[] positions, out Vector3[] vertexNormals, out Vector2[] uv0, out int[] indices)
    {
        if (newVertexCount < 0 || newIndexCount < 0 || newIndexCount % 3 != 0) throw new ArgumentOutOfRangeException(nameof(newIndexCount));
        Room(ref vertices, newVertexCount);
        Room(ref normals, newVertexCount);
        Room(ref uv, newVertexCount);
        Room(ref triangles, newIndexCount);
        vertexCount = normalCount = uvCount = newVertexCount;
        indexCount = newIndexCount;
        uv2Count = colorCount = 0;
        (positions, vertexNormals, uv0, indices) = (vertices, normals, uv, triangles);

        static void Room<T>(ref T[] storage, int count)
        {
            // A little headroom, so that a mesh that grows by a few faces does not reallocate on every rewrite.
            if (storage.Length < count) storage = GC.AllocateUninitializedArray<T>((int)Math.Min(Array.MaxLength, count + (long)count / 4));
        }
    }

    /// <summary>Ends a write begun with <see cref="BeginWrite"/>: recomputes the bounds and tells the renderer and colliders.</summary>
    public void EndWrite()
    {
        RecalculateBoundsQuietly();
        Version++;
    }

    /// <summary>
    /// Ends a write begun with <see cref="BeginWrite"/> whose writer knows the smallest and largest position on each
    /// axis (exactly those of the positions written, which are not read again): sets the bounds from them and tells
    /// the renderer and colliders.
    /// </summary>
    public void EndWrite(Vector3 min, Vector3 max)
    {
        bounds = default;
        if (vertexCount > 0) bounds.SetMinMax(min, max);
        Version++;
    }

    /// <summary>Removes all geometry, keeping the storage for reuse.</summary>
    public void Clear()
    {
        vertexCount = indexCount = uvCount = uv2Count = normalCount = colorCount = 0;
        bounds = default;
        Version++;
    }

    /// <summary>Per-vertex normals: the normalised sum of the unit normals of the triangles that use each vertex.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length < vertexCount) normals = new Vector3[vertexCount];
        normalCount = vertexCount;
        Array.Clear(normals, 0, vertexCount);
        for (var i = 0; i + 2 < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            var len = n.Length();
            if (len < 1e-20f) continue;
            n /= len;
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < vertexCount; i++) normals[i] = MathUtil.NormalizedOrZero(normals[i]);
        Version++;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the positions.</summary>
    public void RecalculateBounds()
    {
        RecalculateBoundsQuietly();
        Version++;
    }

    /// <summary>Tells the renderer and colliders that arrays were changed in place.</summary>
    public void MarkChanged() => Version++;

    private void RecalculateBoundsQuietly()
    {
        if (vertexCount == 0) { bounds = default; return; }
        var (min, max) = MinMax(vertices.AsSpan(0, vertexCount));
        bounds = default;
        bounds.SetMinMax(min, max);
    }

    /// <summary>
    /// Per-axis minimum and maximum of the positions, four at a time: twelve floats are three vectors whose lanes hold
    /// (x y z x), (y z x y), (z x y z). Min and max are order-independent, so this equals the one-by-one fold.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) MinMax(ReadOnlySpan<Vector3> points)
    {
        var min = points[0];
        var max = points[0];
        var groups = points.Length / 4;
        if (groups > 0)
        {
            var floats = MemoryMarshal.Cast<Vector3, float>(points);
            Vector128<float> lo0 = Vector128.Create(floats), lo1 = Vector128.Create(floats[4..]), lo2 = Vector128.Create(floats[8..]);
            Vector128<float> hi0 = lo0, hi1 = lo1, hi2 = lo2;
            for (var g = 1; g < groups; g++)
            {
                var at = floats.Slice(12 * g, 12);
                Vector128<float> a = Vector128.Create(at), b = Vector128.Create(at[4..]), c = Vector128.Create(at[8..]);
                lo0 = Vector128.Min(lo0, a);
                lo1 = Vector128.Min(lo1, b);
                lo2 = Vector128.Min(lo2, c);
                hi0 = Vector128.Max(hi0, a);
                hi1 = Vector128.Max(hi1, b);
                hi2 = Vector128.Max(hi2, c);
            }
            var (l0, l1, l2, l3) = Lanes(lo0, lo1, lo2);
            var (h0, h1, h2, h3) = Lanes(hi0, hi1, hi2);
            min = Vector3.Min(Vector3.Min(l0, l1), Vector3.Min(l2, l3));
            max = Vector3.Max(Vector3.Max(h0, h1), Vector3.Max(h2, h3));
        }
        for (var i = groups * 4; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        return (min, max);

        static (Vector3, Vector3, Vector3, Vector3) Lanes(Vector128<float> a, Vector128<float> b, Vector128<float> c)
            => (new(a[0], a[1], a[2]), new(a[3], b[0], b[1]), new(b[2], b[3], c[0]), new(c[1], c[2], c[3]));
    }

    /// <summary>The largest of the values read as unsigned ints (so a negative one counts as huge).</summary>
    private static uint LargestUnsigned(ReadOnlySpan<int> values)
    {
        var unsigned = MemoryMarshal.Cast<int, uint>(values);
        var largest = 0u;
        var i = 0;
        if (Vector.IsHardwareAccelerated && unsigned.Length >= Vector<uint>.Count)
        {
            var acc = Vector<uint>.Zero;
            for (; i + Vector<uint>.Count <= unsigned.Length; i += Vector<uint>.Count)
                acc = Vector.Max(acc, new Vector<uint>(unsigned.Slice(i)));
            for (var k = 0; k < Vector<uint>.Count; k++) largest = Math.Max(largest, acc[k]);
        }
        for (; i < unsigned.Length; i++) largest = Math.Max(largest, unsigned[i]);
        return largest;
    }

    private static void Copy<T>(T[]? source, int count, ref T[] storage, ref int storedCount)
    {
        if (count < 0 || (source?.Length ?? 0) < count) throw new ArgumentOutOfRangeException(nameof(count));
        if (storage.Length < count) storage = GC.AllocateUninitializedArray<T>(count); // filled at once below
        if (count > 0) Array.Copy(source!, storage, count);
        storedCount = count;
    }

    private static void CopySpan<T>(ReadOnlySpan<T> source, ref T[] storage, ref int storedCount)
    {
        if (storage.Length < source.Length) storage = GC.AllocateUninitializedArray<T>(source.Length); // filled at once below
        source.CopyTo(storage);
        storedCount = source.Length;
    }

    private static T[] Exact<T>(ref T[] storage, int count)
    {
        if (storage.Length == count) return storage;
        var copy = new T[count];
        Array.Copy(storage, copy, count);
        return copy;
    }

    public override string ToString() => $"Mesh {Name} ({vertexCount} vertices, {indexCount / 3} triangles)";
}
