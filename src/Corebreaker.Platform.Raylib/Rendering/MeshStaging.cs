using System.Numerics;
using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// Brings a mesh that fits one part (<see cref="Fits"/>) to the GPU's formats without cutting it into parts: the
/// positions, normals and full texture-coordinate channels are the mesh's own arrays, uploaded as they stand; only
/// what must change form passes through arrays kept here and reused from mesh to mesh (indices narrowed to 16 bits,
/// colours to bytes, a channel shorter than the positions filled up with zeros, missing colours with white, as
/// <see cref="MeshParts"/> fills them). The triangles are the mesh's, in its order, over its own vertices.
/// </summary>
public sealed class MeshStaging
{
    private ushort[] indices = Array.Empty<ushort>();
    private Vector2[] uvs = Array.Empty<Vector2>(), uv2s = Array.Empty<Vector2>();
    private byte[] colors = Array.Empty<byte>();

    // What a mesh without colours or a second channel uploads: filled once, when they grow.
    private byte[] white = Array.Empty<byte>();
    private Vector2[] zeros = Array.Empty<Vector2>();

    /// <summary>
    /// True when <paramref name="mesh"/> can be staged whole: no per-triangle copies wanted, few enough vertices for
    /// 16-bit indices, its own normals, and at least one triangle.
    /// </summary>
    public static bool Fits(Mesh mesh, bool triangleCentres)
        => !triangleCentres && mesh.VertexCount is > 0 and <= MeshParts.MaxPartVertices
           && mesh.NormalSpan.Length == mesh.VertexCount && mesh.IndexCount >= 3;

    /// <summary>The staged form of <paramref name="mesh"/>, which must <see cref="Fits">fit</see>.</summary>
    public StagedMesh Stage(Mesh mesh) => Stage(mesh, null);

    /// <summary>
    /// The staged form of <paramref name="mesh"/>; with <paramref name="facing"/>, its triangles are put in that order
    /// (<see cref="FacingOrder"/>) as <see cref="MeshParts"/> orders a cut part's.
    /// </summary>
    internal StagedMesh Stage(Mesh mesh, FacingOrder? facing)
    {
        var n = mesh.VertexCount;
        var tris = mesh.TriangleSpan;
        tris = tris[..(tris.Length - tris.Length % 3)];
        var narrow = Room(ref indices, tris.Length);
        Narrow(tris, narrow);
        facing?.Sort(narrow, narrow.Length, MemoryMarshal.Cast<Vector3, float>(mesh.VertexSpan));
        return new StagedMesh(mesh.VertexSpan, mesh.NormalSpan, Channel(mesh.UvSpan, n, ref uvs), Channel(mesh.Uv2Span, n, ref uv2s),
            Colors(mesh.ColorSpan, n), narrow);
    }

    /// <summary>Indices below 65,536 to 16 bits, many at a time.</summary>
    private static void Narrow(ReadOnlySpan<int> from, Span<ushort> to)
    {
        var source = MemoryMarshal.Cast<int, uint>(from);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var w = Vector<uint>.Count;
            for (; i + 2 * w <= source.Length; i += 2 * w)
                Vector.Narrow(new Vector<uint>(source.Slice(i, w)), new Vector<uint>(source.Slice(i + w, w))).CopyTo(to[i..]);
        }
        for (; i < source.Length; i++) to[i] = (ushort)source[i];
    }

    private ReadOnlySpan<Vector2> Channel(ReadOnlySpan<Vector2> channel, int n, ref Vector2[] storage)
    {
        if (channel.Length >= n) return channel[..n];
        if (channel.Length == 0) return Constant(ref zeros, n, default);
        var padded = Room(ref storage, n);
        channel.CopyTo(padded);
        padded[channel.Length..].Clear();
        return padded;
    }

    private ReadOnlySpan<byte> Colors(ReadOnlySpan<Color> source, int n)
    {
        if (source.Length == 0) return Constant(ref white, n * 4, (byte)255);
        var bytes = Room(ref colors, n * 4);
        var given = Math.Min(source.Length, n);
        for (var i = 0; i < given; i++)
        {
            var c = source[i];
            bytes[i * 4] = c.R8; bytes[i * 4 + 1] = c.G8; bytes[i * 4 + 2] = c.B8; bytes[i * 4 + 3] = c.A8;
        }
        bytes[(given * 4)..].Fill(255);
        return bytes;
    }

    /// <summary>The first <paramref name="count"/> entries of an array that holds only <paramref name="value"/>, grown when too short.</summary>
    private static ReadOnlySpan<T> Constant<T>(ref T[] storage, int count, T value)
    {
        if (storage.Length < count)
        {
            storage = new T[count + count / 4];
            Array.Fill(storage, value);
        }
        return storage.AsSpan(0, count);
    }

    /// <summary>The first <paramref name="count"/> entries of <paramref name="storage"/>, grown (with a quarter of headroom) when too short.</summary>
    private static Span<T> Room<T>(ref T[] storage, int count)
    {
        if (storage.Length < count) storage = new T[count + count / 4];
        return storage.AsSpan(0, count);
    }
}
