using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex array per part, each part at most 65,535 vertices so that its
/// 16-bit indices address them. The core's variant gives every triangle its own vertices and stores the triangle's
/// centre in slot 4. A changed mesh is written into the buffers it already has when it fits them (they are made a
/// little larger than needed), and only otherwise are they made anew. One owner per GPU buffer: only
/// <see cref="Dispose"/> and a resize free them.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>A part on the GPU; <see cref="VertexCapacity"/> and <see cref="IndexCapacity"/> are what its buffers hold.</summary>
    public readonly record struct Part(uint Vao, uint[] Buffers, int IndexCount, int VertexCapacity, int IndexCapacity, FacingOrder? Facing = null);

    private readonly List<Part> parts = new();
    private readonly List<MeshParts.Part> cpuParts = new();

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

    /// <summary>Uploads made in place (into the existing buffers) since the mesh was first uploaded.</summary>
    public int InPlaceUpdates { get; private set; }

    /// <summary>Uploads again if the mesh changed since the last upload.</summary>
    public void Refresh()
    {
        if (UploadedVersion == Source.Version) return;
        UploadedVersion = Source.Version;
        MeshParts.Split(Source, TriangleCentres, MeshParts.MaxPartVertices, cpuParts);
        if (Fits())
        {
            for (var i = 0; i < cpuParts.Count; i++) parts[i] = Update(parts[i], cpuParts[i]);
            InPlaceUpdates++;
            return;
        }
        Release();
        foreach (var part in cpuParts) Create(part);
    }

    private bool Fits()
    {
        if (cpuParts.Count != parts.Count) return false;
        for (var i = 0; i < parts.Count; i++)
            if (cpuParts[i].VertexCount > parts[i].VertexCapacity || cpuParts[i].IndexCount > parts[i].IndexCapacity) return false;
        return true;
    }

    private void Upload()
    {
        UploadedVersion = Source.Version;
        MeshParts.Split(Source, TriangleCentres, MeshParts.MaxPartVertices, cpuParts);
        foreach (var part in cpuParts) Create(part);
    }

    private int Stride => TriangleCentres ? 56 : 44;

    private void Create(MeshParts.Part b)
    {
        if (b.IndexCount == 0) return;
        var withCentres = TriangleCentres;
        // Room for a quarter more, so that the next rebuild of a structure that grew a little still fits.
        var vertexCapacity = Math.Min(MeshParts.MaxPartVertices, b.VertexCount + b.VertexCount / 4);
        var indexCapacity = b.IndexCount + b.IndexCount / 4;
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var buffers = new uint[withCentres ? 7 : 6];
        buffers[0] = Attribute(0, vertexCapacity * 12, 3, Rlgl.FLOAT, false);
        buffers[1] = Attribute(1, vertexCapacity * 8, 2, Rlgl.FLOAT, false);
        buffers[2] = Attribute(2, vertexCapacity * 12, 3, Rlgl.FLOAT, false);
        buffers[3] = Attribute(3, vertexCapacity * 4, 4, Rlgl.UNSIGNED_BYTE, true);
        buffers[4] = Attribute(5, vertexCapacity * 8, 2, Rlgl.FLOAT, false);
        if (withCentres) buffers[6] = Attribute(4, vertexCapacity * 12, 3, Rlgl.FLOAT, false);
        else Rlgl.DisableVertexAttribute(4);
        buffers[5] = Rlgl.LoadVertexBufferElement(null, indexCapacity * 2, true);
        Rlgl.DisableVertexArray();
        var part = Update(new Part(vao, buffers, 0, vertexCapacity, indexCapacity), b);
        parts.Add(part);
        ByteSize += vertexCapacity * (long)Stride + indexCapacity * 2L;
    }

    /// <summary>Writes a part's arrays into its buffers, from their start.</summary>
    private Part Update(Part gpu, MeshParts.Part b)
    {
        var n = b.VertexCount;
        var ids = gpu.Buffers;
        fixed (float* p = b.Positions) Rlgl.UpdateVertexBuffer(ids[0], p, n * 12, 0);
        fixed (float* p = b.Uvs) Rlgl.UpdateVertexBuffer(ids[1], p, n * 8, 0);
        fixed (float* p = b.Normals) Rlgl.UpdateVertexBuffer(ids[2], p, n * 12, 0);
        fixed (byte* p = b.Colors) Rlgl.UpdateVertexBuffer(ids[3], p, n * 4, 0);
        fixed (float* p = b.Uv2s) Rlgl.UpdateVertexBuffer(ids[4], p, n * 8, 0);
        if (TriangleCentres) fixed (float* p = b.Centres) Rlgl.UpdateVertexBuffer(ids[6], p, n * 12, 0);
        // The element buffer binds to the bound vertex array: bind the part's own around the update.
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (ushort* p = b.Indices) Rlgl.UpdateVertexBufferElements(ids[5], p, b.IndexCount * 2, 0);
        Rlgl.DisableVertexArray();
        return gpu with { IndexCount = b.IndexCount, Facing = b.Facing };
    }

    private static uint Attribute(uint slot, int bytes, int components, int type, bool normalized)
    {
        var id = Rlgl.LoadVertexBuffer(null, bytes, true);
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
