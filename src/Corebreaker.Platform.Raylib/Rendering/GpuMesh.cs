using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex array per part, each part at most 65,535 vertices so that its
/// 16-bit indices address it. The core's variant gives every triangle its own vertices and stores the triangle's
/// centre in slot 4. One owner per GPU buffer: only <see cref="Dispose"/> frees them.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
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
        foreach (var part in MeshParts.Split(Source, TriangleCentres)) Finish(part, TriangleCentres);
    }

    private void Finish(MeshParts.Part b, bool withCentres)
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
}
