using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: one vertex array per part, each part at most 65,535 vertices so that its
/// 16-bit indices address them. The core's variant gives every triangle its own vertices and stores the triangle's
/// centre in slot 4. A mesh that fits one part as it stands (most do, the structure's included) goes up from its own
/// arrays through <see cref="MeshStaging"/>, without being cut into parts on the way. A changed mesh is written into
/// the buffers it already has when it fits them (they are made a little larger than needed), and only otherwise are
/// they made anew. One owner per GPU buffer: only <see cref="Dispose"/> and a resize free them.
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
        Upload();
    }

    /// <summary>The arrays of the mesh being uploaded, for meshes that go up whole; shared, as all uploads run on the window's thread.</summary>
    private static readonly MeshStaging staging = new();

    private void Upload()
    {
        UploadedVersion = Source.Version;
        if (MeshStaging.Fits(Source, TriangleCentres))
        {
            // A large mesh's triangles are ordered by facing, as a cut part's are, so that its draws leave out the back faces.
            wholeFacing = Source.IndexCount >= FacingOrder.MinimumIndices ? wholeFacing ?? new FacingOrder() : null;
            UploadWhole(staging.Stage(Source, wholeFacing));
            return;
        }
        MeshParts.Split(Source, TriangleCentres, MeshParts.MaxPartVertices, cpuParts);
        if (parts.Count > 0 && Fits())
        {
            for (var i = 0; i < cpuParts.Count; i++) parts[i] = Update(parts[i], cpuParts[i]);
            InPlaceUpdates++;
            return;
        }
        Release();
        foreach (var part in cpuParts)
            if (part.IndexCount > 0) parts.Add(Update(Allocate(part.VertexCount, part.IndexCount), part));
    }

    /// <summary>The facing order of a mesh that goes up whole (null when it is small).</summary>
    private FacingOrder? wholeFacing;

    private void UploadWhole(in StagedMesh m)
    {
        if (parts.Count == 1 && m.VertexCount <= parts[0].VertexCapacity && m.IndexCount <= parts[0].IndexCapacity)
        {
            parts[0] = Update(parts[0], m) with { Facing = wholeFacing };
            InPlaceUpdates++;
            return;
        }
        Release();
        parts.Add(Update(Allocate(m.VertexCount, m.IndexCount), m) with { Facing = wholeFacing });
    }

    private bool Fits()
    {
        if (cpuParts.Count != parts.Count) return false;
        for (var i = 0; i < parts.Count; i++)
            if (cpuParts[i].VertexCount > parts[i].VertexCapacity || cpuParts[i].IndexCount > parts[i].IndexCapacity) return false;
        return true;
    }

    private int Stride => TriangleCentres ? 56 : 44;

    /// <summary>Makes the empty buffers of a part that holds <paramref name="vertices"/> and <paramref name="indices"/>, with room to grow.</summary>
    private Part Allocate(int vertices, int indices)
    {
        var withCentres = TriangleCentres;
        // Room for a quarter more, so that the next rebuild of a structure that grew a little still fits.
        var vertexCapacity = Math.Min(MeshParts.MaxPartVertices, vertices + vertices / 4);
        var indexCapacity = indices + indices / 4;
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
        ByteSize += vertexCapacity * (long)Stride + indexCapacity * 2L;
        return new Part(vao, buffers, 0, vertexCapacity, indexCapacity);
    }

    /// <summary>Writes a whole staged mesh into a part's buffers, from their start.</summary>
    private static Part Update(Part gpu, in StagedMesh m)
    {
        var ids = gpu.Buffers;
        Write(ids[0], m.Positions);
        Write(ids[1], m.Uvs);
        Write(ids[2], m.Normals);
        Write(ids[3], m.Colors);
        Write(ids[4], m.Uv2s);
        WriteIndices(gpu, m.Indices);
        return gpu with { IndexCount = m.IndexCount };
    }

    private static void Write<T>(uint buffer, ReadOnlySpan<T> data) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
    }

    private static void WriteIndices(Part gpu, ReadOnlySpan<ushort> indices)
    {
        // The element buffer binds to the bound vertex array: bind the part's own around the update.
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(gpu.Buffers[5], p, indices.Length * 2, 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Writes a part's arrays into its buffers, from their start.</summary>
    private Part Update(Part gpu, MeshParts.Part b)
    {
        var n = b.VertexCount;
        var ids = gpu.Buffers;
        Write(ids[0], b.Positions.AsSpan(0, n * 3));
        Write(ids[1], b.Uvs.AsSpan(0, n * 2));
        Write(ids[2], b.Normals.AsSpan(0, n * 3));
        Write(ids[3], b.Colors.AsSpan(0, n * 4));
        Write(ids[4], b.Uv2s.AsSpan(0, n * 2));
        if (TriangleCentres) Write(ids[6], b.Centres.AsSpan(0, n * 3));
        WriteIndices(gpu, b.Indices.AsSpan(0, b.IndexCount));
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
