using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Builds the geometry of a cube structure: one face on every side of a cube that no other cube covers, shaped in a
/// <see cref="CubicChunk.FaceType"/> style and mapped onto the block type's atlas column. Cubes are taken in the
/// structure's own order, which is also the order of the faces and of their random bumps and extrusions.
/// </summary>
/// <remarks>
/// The structure is rebuilt whole after every hit, so the builder keeps its buffers from one build to the next and
/// looks neighbours up in a dense occupancy grid over the cubes' bounding box instead of a hash map (see
/// StructureMeshBuilder.Sides.cs). Faces never share vertices, so their normals are worked out face by face, by the
/// rule of <see cref="Mesh.RecalculateNormals"/> and with the same values (see StructureMeshBuilder.Faces.cs).
/// </remarks>
public sealed partial class StructureMeshBuilder
{
    internal struct Cell
    {
        public int X, Y, Z, Type;
    }

    private Cell[] cells = new Cell[64];
    private int cellCount;
    private int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
    private int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();
    private int vertexCount, indexCount, faceCount;
    private bool borrowed;

    // Set while the cubes and their open sides are a cube map's own dense copy (read only, never written here), whose
    // open sides number sharedFaces.
    private bool shared;
    private int sharedFaces;

    // With a cube map's copy, each cube's block type is read from its block at build time, not from its cell.
    private CubicChunk.DefBlock?[]? sharedBlocks;
    private Cell[] ownCells = Array.Empty<Cell>();
    private byte[] ownSides = Array.Empty<byte>();

    /// <summary>The cubes taken, in order (from a cube map's copy, without their block types).</summary>
    internal ReadOnlySpan<Cell> Cells => cells.AsSpan(0, cellCount);

    /// <summary>The cubes' bounding box (empty when there are none).</summary>
    internal (Vector3Int Min, Vector3Int Max) CellBounds => (new(minX, minY, minZ), new(maxX, maxY, maxZ));

    /// <summary>Number of cubes taken since the last <see cref="Clear"/> (from a cube map's copy, its popped cells too).</summary>
    public int CubeCount => cellCount;

    /// <summary>Faces emitted by the last build.</summary>
    public int FaceCount => faceCount;

    public int VertexCount => vertexCount;
    public int IndexCount => indexCount;

    /// <summary>Vertex positions of the last build, in the structure's local space.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, vertexCount);

    /// <summary>Per-vertex normals of the last build.</summary>
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, vertexCount);

    /// <summary>Channel-0 texture coordinates of the last build.</summary>
    public ReadOnlySpan<Vector2> Uvs => uvs.AsSpan(0, vertexCount);

    /// <summary>Triangle indices of the last build, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, indexCount);

    /// <summary>Forgets the cubes and the last build's output; the buffers are kept.</summary>
    public void Clear()
    {
        if (shared)
        {
            (cells, openSides) = (ownCells, ownSides);
            sharedBlocks = null;
            shared = false;
        }
        cellCount = 0;
        vertexCount = indexCount = faceCount = 0;
        minX = minY = minZ = int.MaxValue;
        maxX = maxY = maxZ = int.MinValue;
    }

    /// <summary>Adds a solid cube of <paramref name="blockType"/> at cell (x, y, z). Each cell is added at most once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddCube(int x, int y, int z, int blockType)
    {
        if (shared) TakeOwnCopy();
        if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
        ref var c = ref cells[cellCount++];
        c.X = x;
        c.Y = y;
        c.Z = z;
        c.Type = blockType;
        minX = Math.Min(minX, x);
        maxX = Math.Max(maxX, x);
        minY = Math.Min(minY, y);
        maxY = Math.Max(maxY, y);
        minZ = Math.Min(minZ, z);
        maxZ = Math.Max(maxZ, z);
    }

    /// <summary>Copies a cube map's solid cubes, with their block types, into arrays of the builder's own, so that they can be added to.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeOwnCopy()
    {
        var own = ownCells.Length > cellCount ? ownCells : new Cell[Math.Max(64, cellCount * 2)];
        var count = 0;
        for (var i = 0; i < cellCount; i++)
        {
            if (sharedBlocks![i] is not { } block) continue;
            own[count] = cells[i];
            own[count++].Type = block.BlockType;
        }
        (cells, cellCount) = (own, count);
        openSides = ownSides.Length >= own.Length ? ownSides : new byte[own.Length];
        sharedBlocks = null;
        shared = false;
        minX = minY = minZ = int.MaxValue;
        maxX = maxY = maxZ = int.MinValue;
        FindBounds();
    }

    /// <summary>
    /// Replaces the cubes by the solid cubes of <paramref name="map"/>, in the map's own order; a <see cref="CubeMap"/>
    /// lends its dense copy instead (see <see cref="TryShare"/>).
    /// </summary>
    public void SetCubes(Dictionary<Vector3Int, CubicChunk.DefBlock?> map)
    {
        if (map is CubeMap cubes && TryShare(cubes)) return;
        Clear();
        if (cells.Length < map.Count) cells = new Cell[Math.Max(map.Count, cells.Length * 2)];
        var store = cells;
        var count = 0;
        // The map's enumeration is the floor of the whole rebuild's cost: this loop does nothing else.
        foreach (var (key, block) in map)
        {
            if (block is null) continue;
            ref var c = ref store[count++];
            c.X = key.x;
            c.Y = key.y;
            c.Z = key.z;
            c.Type = block.BlockType;
        }
        cellCount = count;
        FindBounds();
    }

    /// <summary>
    /// Takes the cubes of <paramref name="map"/> from the dense copy it keeps in step with its changes, with their open
    /// sides already known: no map reads, no neighbour lookups. The cubes, in the map's own order, include its popped
    /// cells, which have no open side and so emit nothing; <see cref="CellBounds"/> is the box of all its keys. False
    /// when the map keeps no copy (its keys lie too far apart).
    /// </summary>
    private bool TryShare(CubeMap map)
    {
        if (!map.Dense()) return false;
        Clear();
        // The map's arrays are read in place until the next Clear or AddCube; build before the map changes again.
        (ownCells, ownSides) = (cells, openSides);
        shared = true;
        (cells, sharedBlocks, openSides, cellCount, sharedFaces) = map.Share();
        var (min, max) = map.KeyBounds;
        (minX, minY, minZ, maxX, maxY, maxZ) = (min.x, min.y, min.z, max.x, max.y, max.z);
        return true;
    }

    /// <summary>The cubes' bounding box, one cube (four ints: one vector) at a time.</summary>
    private void FindBounds()
    {
        if (cellCount == 0) return;
        var all = MemoryMarshal.Cast<Cell, Vector128<int>>(cells.AsSpan(0, cellCount));
        var lo = all[0];
        var hi = lo;
        foreach (var c in all)
        {
            lo = Vector128.Min(lo, c);
            hi = Vector128.Max(hi, c);
        }
        (minX, minY, minZ) = (lo[0], lo[1], lo[2]);
        (maxX, maxY, maxZ) = (hi[0], hi[1], hi[2]);
    }

    /// <summary>Vertices and triangle indices that one face takes in a style.</summary>
    public static (int Vertices, int Indices) FaceSize(CubicChunk.FaceType style)
    {
        var (diamond, individual, extruded) = Bits(style);
        var v = !diamond ? 4 : individual ? 12 : 5;
        var i = !diamond ? 6 : 12;
        return extruded ? (v + 16, i + 24) : (v, i);
    }

    /// <summary>
    /// Builds the faces of the cubes taken in <paramref name="style"/>. Bumps and extrusions are drawn from the shared
    /// generator over [<paramref name="bumpBounds"/>.X, <paramref name="bumpBounds"/>.Y], face by face in the order of
    /// the cubes; <paramref name="blockTypes"/> is the number of atlas columns.
    /// </summary>
    public void Build(CubicChunk.FaceType style, Vector2 bumpBounds, int blockTypes)
    {
        if (borrowed)
        {
            // The buffers belong to the mesh of the last build in place: never write over it behind its back.
            vertices = normals = Array.Empty<Vector3>();
            uvs = Array.Empty<Vector2>();
            triangles = Array.Empty<int>();
            borrowed = false;
        }
        faceCount = FindOpenSides();
        var (faceVertices, faceIndices) = FaceSize(style);
        EnsureCapacity((long)faceCount * faceVertices, (long)faceCount * faceIndices);
        Emit(style, bumpBounds, blockTypes, faceVertices, faceIndices);
    }

    /// <summary>
    /// Builds as <see cref="Build(CubicChunk.FaceType, Vector2, int)"/> does, straight into <paramref name="target"/>'s
    /// own storage: positions, triangles, channel-0 coordinates and normals (which equal what
    /// <see cref="Mesh.RecalculateNormals"/> would compute); the mesh's channel 1 and colours are emptied. Nothing is
    /// copied, and rebuilding a structure of about the same size allocates nothing. Until the next build the builder's
    /// output spans show the mesh's storage.
    /// </summary>
    public void Build(CubicChunk.FaceType style, Vector2 bumpBounds, int blockTypes, Mesh target)
    {
        faceCount = FindOpenSides();
        var (faceVertices, faceIndices) = FaceSize(style);
        long vertexNeed = (long)faceCount * faceVertices, indexNeed = (long)faceCount * faceIndices;
        if (vertexNeed > Array.MaxLength || indexNeed > Array.MaxLength)
            throw new InvalidOperationException("The structure has too many faces for one mesh.");
        target.BeginWrite((int)vertexNeed, (int)indexNeed, out vertices, out normals, out uvs, out triangles);
        borrowed = true;
        var (min, max) = Emit(style, bumpBounds, blockTypes, faceVertices, faceIndices);
        target.EndWrite(min, max);
    }

    /// <summary>Writes the faces; returns the positions' smallest and largest values per axis, found on the way.</summary>
    private (Vector3 Min, Vector3 Max) Emit(CubicChunk.FaceType style, Vector2 bumpBounds, int blockTypes, int faceVertices, int faceIndices)
    {
        vertexCount = faceCount * faceVertices;
        indexCount = faceCount * faceIndices;
        var (diamond, individual, extruded) = Bits(style);
        if (!diamond && !extruded) return EmitFlatFaces(1f / blockTypes);
        return EmitFaces(diamond, individual, extruded, bumpBounds.X, bumpBounds.Y, 1f / blockTypes);
    }

    /// <summary>
    /// Hands the last build to <paramref name="mesh"/>: positions, then triangles, then channel-0 coordinates, then the
    /// normals, which equal what <see cref="Mesh.RecalculateNormals"/> would compute. The mesh copies the buffers.
    /// </summary>
    public void WriteTo(Mesh mesh)
    {
        mesh.SetVertices(vertices, vertexCount);
        mesh.SetTriangles(triangles, indexCount);
        mesh.SetUvs(0, uvs, vertexCount);
        mesh.SetNormals(normals, vertexCount);
    }

    // Bit 1: diamond; bit 4: the diamond's triangles get vertices of their own (nothing without bit 1); bit 2: extrusion.
    private static (bool Diamond, bool Individual, bool Extruded) Bits(CubicChunk.FaceType style)
    {
        var diamond = (style & CubicChunk.FaceType.Diamond) != 0;
        return (diamond, diamond && (style & CubicChunk.FaceType.IndividualNormals) != 0, (style & CubicChunk.FaceType.Extruded) != 0);
    }

    private void EnsureCapacity(long vertexNeed, long indexNeed)
    {
        if (vertexNeed > Array.MaxLength || indexNeed > Array.MaxLength)
            throw new InvalidOperationException("The structure has too many faces for one mesh.");
        if (vertices.Length < vertexNeed)
        {
            // A little headroom, so that a structure that grows by a few cubes does not reallocate on every rebuild.
            var size = (int)Math.Min(Array.MaxLength, vertexNeed + vertexNeed / 4);
            vertices = GC.AllocateUninitializedArray<Vector3>(size);
            normals = GC.AllocateUninitializedArray<Vector3>(size);
            uvs = GC.AllocateUninitializedArray<Vector2>(size);
        }
        if (triangles.Length < indexNeed)
            triangles = GC.AllocateUninitializedArray<int>((int)Math.Min(Array.MaxLength, indexNeed + indexNeed / 4));
    }
}
