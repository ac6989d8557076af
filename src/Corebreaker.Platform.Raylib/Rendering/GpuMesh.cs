using System.Numerics;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex array per part, each part at most 65,535 vertices so that its
/// 16-bit indices address it. The core's variant gives every triangle its own vertices and stores the triangle's
/// centre in slot 4. One owner per GPU buffer: only <see cref="Dispose"/> frees them.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxPartVertices = 65535;

    public readonly record struct Part(uint Vao, uint[] Buffers, int IndexCount);

    private readonly List<Part> parts = new();

    public GpuMesh(Mesh mesh, bool triangleCentres)
    {
        Source = mesh;
        TriangleCentres = triangleCentres;
        Upload();
    }

    public Mesh Source { get; }
    public bool TriangleCentres { get; }
    public int UploadedVersion { get; private set; }
    public int LastUsedFrame { get; set; }
    public IReadOnlyList<Part> Parts => parts;
    public long ByteSize { get; private set; }

    /// <summary>Uploads again if the mesh changed since the last upload.</summary>
    public void Refresh()
    {
        if (UploadedVersion == Source.Version) return;
        Release();
        Upload();
    }

    private void Upload()
    {
        UploadedVersion = Source.Version;
        var vertices = Source.VertexSpan;
        var tris = Source.TriangleSpan;
        if (vertices.Length == 0 || tris.Length < 3) return;
        var uv = Source.UvSpan;
        var uv2 = Source.Uv2Span;
        var normals = Source.NormalSpan;
        var colors = Source.ColorSpan;
        Vector3[]? computedNormals = null;
        if (normals.Length != vertices.Length)
        {
            computedNormals = ComputeNormals(vertices, tris);
            normals = computedNormals;
        }

        if (TriangleCentres)
        {
            UploadPerTriangle(vertices, tris, uv, uv2, normals, colors);
            return;
        }

        // Split into parts whose vertices 16-bit indices can address; a vertex used by two parts is copied.
        var remap = new int[vertices.Length];
        var stamp = new int[vertices.Length];
        var partNo = 0;
        var start = 0;
        while (start < tris.Length)
        {
            partNo++;
            var b = new PartBuilder(Math.Min(vertices.Length, MaxPartVertices), tris.Length - start);
            var t = start;
            for (; t + 2 < tris.Length; t += 3)
            {
                var fresh = 0;
                for (var k = 0; k < 3; k++) if (stamp[tris[t + k]] != partNo) fresh++;
                if (b.VertexCount + fresh > MaxPartVertices) break;
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[t + k];
                    if (stamp[v] != partNo)
                    {
                        stamp[v] = partNo;
                        remap[v] = b.AddVertex(vertices[v], v < uv.Length ? uv[v] : default, normals[v],
                            v < colors.Length ? colors[v] : Color.White, v < uv2.Length ? uv2[v] : default, default);
                    }
                    b.AddIndex(remap[v]);
                }
            }
            start = t;
            Finish(b, false);
            if (t + 2 >= tris.Length) break;
        }
    }

    private void UploadPerTriangle(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> tris, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Vector2> uv2, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors)
    {
        const int trianglesPerPart = MaxPartVertices / 3;
        for (var start = 0; start + 2 < tris.Length; start += trianglesPerPart * 3)
        {
            var end = Math.Min(tris.Length - tris.Length % 3, start + trianglesPerPart * 3);
            var b = new PartBuilder(end - start, end - start);
            for (var t = start; t < end; t += 3)
            {
                var centre = (vertices[tris[t]] + vertices[tris[t + 1]] + vertices[tris[t + 2]]) / 3f;
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[t + k];
                    b.AddIndex(b.AddVertex(vertices[v], v < uv.Length ? uv[v] : default, normals[v],
                        v < colors.Length ? colors[v] : Color.White, v < uv2.Length ? uv2[v] : default, centre));
                }
            }
            Finish(b, true);
        }
    }

    private void Finish(PartBuilder b, bool withCentres)
    {
        if (b.IndexCount == 0) return;
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var buffers = new uint[withCentres ? 7 : 6];
        fixed (float* p = b.Positions) buffers[0] = Attribute(0, p, b.VertexCount * 12, 3, Rlgl.FLOAT, false);
        fixed (float* p = b.Uvs) buffers[1] = Attribute(1, p, b.VertexCount * 8, 2, Rlgl.FLOAT, false);
        fixed (float* p = b.Normals) buffers[2] = Attribute(2, p, b.VertexCount * 12, 3, Rlgl.FLOAT, false);
        fixed (byte* p = b.Colors) buffers[3] = Attribute(3, p, b.VertexCount * 4, 4, Rlgl.UNSIGNED_BYTE, true);
        fixed (float* p = b.Uv2s) buffers[4] = Attribute(5, p, b.VertexCount * 8, 2, Rlgl.FLOAT, false);
        if (withCentres)
            fixed (float* p = b.Centres) buffers[6] = Attribute(4, p, b.VertexCount * 12, 3, Rlgl.FLOAT, false);
        else Rlgl.DisableVertexAttribute(4);
        fixed (ushort* p = b.Indices) buffers[5] = Rlgl.LoadVertexBufferElement(p, b.IndexCount * 2, false);
        Rlgl.DisableVertexArray();
        parts.Add(new Part(vao, buffers, b.IndexCount));
        ByteSize += b.VertexCount * (withCentres ? 56L : 44L) + b.IndexCount * 2L;
    }

    private static uint Attribute(uint slot, void* data, int bytes, int components, int type, bool normalized)
    {
        var id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(slot, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return id;
    }

    private static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris)
    {
        var n = new Vector3[v.Length];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            var len = face.Length();
            if (len < 1e-20f) continue;
            face /= len;
            n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private void Release()
    {
        foreach (var p in parts)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            foreach (var b in p.Buffers) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        }
        parts.Clear();
        ByteSize = 0;
    }

    public void Dispose() => Release();

    /// <summary>Interleaving-free arrays of one part, filled vertex by vertex.</summary>
    private sealed class PartBuilder
    {
        public readonly float[] Positions, Uvs, Normals, Uv2s, Centres;
        public readonly byte[] Colors;
        public readonly ushort[] Indices;
        public int VertexCount, IndexCount;

        public PartBuilder(int vertexCapacity, int indexCapacity)
        {
            Positions = new float[vertexCapacity * 3];
            Uvs = new float[vertexCapacity * 2];
            Normals = new float[vertexCapacity * 3];
            Uv2s = new float[vertexCapacity * 2];
            Centres = new float[vertexCapacity * 3];
            Colors = new byte[vertexCapacity * 4];
            Indices = new ushort[indexCapacity];
        }

        public int AddVertex(Vector3 p, Vector2 uv, Vector3 n, Color c, Vector2 uv2, Vector3 centre)
        {
            var i = VertexCount++;
            Positions[i * 3] = p.X; Positions[i * 3 + 1] = p.Y; Positions[i * 3 + 2] = p.Z;
            Uvs[i * 2] = uv.X; Uvs[i * 2 + 1] = uv.Y;
            Normals[i * 3] = n.X; Normals[i * 3 + 1] = n.Y; Normals[i * 3 + 2] = n.Z;
            Uv2s[i * 2] = uv2.X; Uv2s[i * 2 + 1] = uv2.Y;
            Centres[i * 3] = centre.X; Centres[i * 3 + 1] = centre.Y; Centres[i * 3 + 2] = centre.Z;
            Colors[i * 4] = c.R8; Colors[i * 4 + 1] = c.G8; Colors[i * 4 + 2] = c.B8; Colors[i * 4 + 3] = c.A8;
            return i;
        }

        public void AddIndex(int i) => Indices[IndexCount++] = (ushort)i;
    }
}
