using System.Numerics;
using System.Runtime.CompilerServices;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Builds the geometry of a cube structure: one face on every side of a cube that no other cube covers, shaped in a
/// <see cref="CubicChunk.FaceType"/> style and mapped onto the block type's atlas column. Cubes are added in the
/// structure's own order, which is also the order of the faces and of their random bumps and extrusions.
/// </summary>
/// <remarks>
/// The structure is rebuilt whole after every hit, so the builder keeps its buffers between builds and looks
/// neighbours up in a dense occupancy grid over the cubes' bounding box (one byte per cell) rather than in a hash
/// map. A box far larger than the cube count (a handful of cubes strewn far apart) falls back to a hash set.
/// Faces never share vertices, so the normals are worked out face by face, by the same rule and in the same order as
/// <see cref="Mesh.RecalculateNormals"/> over the whole mesh, which gives the same values.
/// </remarks>
public sealed class StructureMeshBuilder
{
    private struct Cell
    {
        public int X, Y, Z, Type;
    }

    // Side order S = 0..5: +z, -z, +x, -x, +y, -y; N = B x A in every row.
    private static readonly Vector3[] SideN =
    {
        new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
    };
    private static readonly Vector3[] SideA =
    {
        new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(1, 0, 0),
    };
    private static readonly Vector3[] SideB =
    {
        new(0, 1, 0), new(0, 1, 0), new(0, 1, 0), new(0, 1, 0), new(0, 0, 1), new(0, 0, -1),
    };

    // Corner offsets from the cell centre: c0 = N/2 + (B-A)/2, c1 = N/2 + (A+B)/2, c2 = N/2 + (A-B)/2, c3 = N/2 - (A+B)/2.
    private static readonly Vector3[] C0 = new Vector3[6], C1 = new Vector3[6], C2 = new Vector3[6], C3 = new Vector3[6];

    // c0, c1, c3, c2 of every side in turn: the flat face's vertex order.
    private static readonly Vector3[] FlatCorners = new Vector3[24];

    private static readonly int[] DiamondTriangles = { 0, 1, 4, 1, 3, 4, 3, 2, 4, 2, 0, 4 };
    private static readonly int[] WallTriangles = { 0, 1, 2, 1, 3, 2 };

    /// <summary>Largest occupancy grid, in cells, used whatever the cube count (4 MB).</summary>
    private const long GridCellsAlways = 1L << 22;

    /// <summary>Beyond <see cref="GridCellsAlways"/> the grid may hold at most this many cells per cube.</summary>
    private const long GridCellsPerCube = 64;

    private Cell[] cells = new Cell[64];
    private int cellCount;
    private int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
    private int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        private byte[] openSides = new byte[64];
    private byte[] grid = Array.Empty<byte>();
    private HashSet<(int, int, int)>? sparse;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();
    private int vertexCount, indexCount, faceCount;

    static StructureMeshBuilder()
    {
        for (var s = 0; s < 6; s++)
        {
            var n = SideN[s] / 2f;
            C0[s] = n + (SideB[s] - SideA[s]) / 2f;
            C1[s] = n + (SideA[s] + SideB[s]) / 2f;
            C2[s] = n + (SideA[s] - SideB[s]) / 2f;
            C3[s] = n - (SideA[s] + SideB[s]) / 2f;
            FlatCorners[4 * s] = C0[s];
            FlatCorners[4 * s + 1] = C1[s];
            FlatCorners[4 * s + 2] = C3[s];
            FlatCorners[4 * s + 3] = C2[s];
        }
    }

    /// <summary>Number of cubes added since the last <see cref="Clear"/>.</summary>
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

    /// <summary>Forgets the cubes (and the last build's output); buffers are kept.</summary>
    public void Clear()
    {
        cellCount = 0;
        minX = minY = minZ = int.MaxValue;
        maxX = maxY = maxZ = int.MinValue;
        vertexCount = indexCount = faceCount = 0;
    }

    /// <summary>Adds a solid cube of <paramref name="blockType"/> at cell (x, y, z). Each cell is added at most once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddCube(int x, int y, int z, int blockType)
    {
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

    /// <summary>Replaces the cubes by the solid cubes of <paramref name="map"/>, in the map's own order.</summary>
    public void SetCubes(Dictionary<Vector3Int, CubicChunk.DefBlock?> map)
    {
        Clear();
        if (cells.Length < map.Count) cells = new Cell[Math.Max(map.Count, cells.Length * 2)];
        var store = cells;
        var count = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue;
        int x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
        foreach (var (key, block) in map)
        {
            if (block is null) continue;
            ref var c = ref store[count++];
            c.X = key.x;
            c.Y = key.y;
            c.Z = key.z;
            c.Type = block.BlockType;
            x0 = Math.Min(x0, key.x);
            x1 = Math.Max(x1, key.x);
            y0 = Math.Min(y0, key.y);
            y1 = Math.Max(y1, key.y);
            z0 = Math.Min(z0, key.z);
            z1 = Math.Max(z1, key.z);
        }
        cellCount = count;
        (minX, minY, minZ, maxX, maxY, maxZ) = (x0, y0, z0, x1, y1, z1);
    }

    /// <summary>Vertices and triangle indices one face takes in a style.</summary>
    public static (int Vertices, int Indices) FaceSize(CubicChunk.FaceType style)
    {
        var diamond = (style & CubicChunk.FaceType.Diamond) != 0;
        var individual = diamond && (style & CubicChunk.FaceType.IndividualNormals) != 0;
        var extruded = (style & CubicChunk.FaceType.Extruded) != 0;
        var v = !diamond ? 4 : individual ? 12 : 5;
        var i = !diamond ? 6 : 12;
        return extruded ? (v + 16, i + 24) : (v, i);
    }

    /// <summary>
    /// Builds the faces of the added cubes in <paramref name="style"/>. Bumps and extrusions are drawn from the shared
    /// generator over [<paramref name="bumpBounds"/>.X, <paramref name="bumpBounds"/>.Y], face by face in the order the
    /// cubes were added; <paramref name="blockTypes"/> is the number of atlas columns.
    /// </summary>
    public unsafe void Build(CubicChunk.FaceType style, Vector2 bumpBounds, int blockTypes)
    {
        faceCount = FindOpenSides();
        var (faceVertices, faceIndices) = FaceSize(style);
        EnsureCapacity((long)faceCount * faceVertices, (long)faceCount * faceIndices);
        vertexCount = faceCount * faceVertices;
        indexCount = faceCount * faceIndices;

        var diamond = (style & CubicChunk.FaceType.Diamond) != 0;
        var individual = diamond && (style & CubicChunk.FaceType.IndividualNormals) != 0;
        var extruded = (style & CubicChunk.FaceType.Extruded) != 0;
        var lo = bumpBounds.X;
        var hi = bumpBounds.Y;
        var column = 1f / blockTypes;

        if (!diamond && !extruded)
        {
            EmitFlat(column);
            return;
        }

        var vBase = 0;
        var iBase = 0;
        for (var i = 0; i < cellCount; i++)
        {
            int open = openSides[i];
            if (open == 0) continue;
            ref readonly var cell = ref cells[i];
            var p = new Vector3(cell.X, cell.Y, cell.Z);
            var u0 = column * cell.Type;
            var u1 = column * (cell.Type + 1);
            for (var s = 0; s < 6; s++)
            {
                if ((open & (1 << s)) == 0) continue;
                var v = vertices.AsSpan(vBase, faceVertices);
                var n = normals.AsSpan(vBase, faceVertices);
                var t = uvs.AsSpan(vBase, faceVertices);
                var tri = triangles.AsSpan(iBase, faceIndices);
                int faceVerts;
                if (!diamond) faceVerts = FlatFace(s, p, u0, u1, v, n, t, tri, vBase);
                else if (!individual) faceVerts = SharedDiamond(s, p, u0, u1, Rng.Range(lo, hi), v, n, t, tri, vBase);
                else faceVerts = SplitDiamond(s, p, u0, u1, Rng.Range(lo, hi), v, n, t, tri, vBase);
                if (extruded) Extrude(s, p, u0, u1, Rng.Range(lo, hi), faceVerts, v, n, t, tri, vBase);
                if (diamond) DiamondNormals(individual, v, n);
                vBase += faceVertices;
                iBase += faceIndices;
            }
        }
    }

    // The common style on its own, written straight into the buffers: c0, c1, c3, c2 and triangles (0, 1, 2), (1, 3, 2).
    private unsafe void EmitFlat(float column)
    {
        fixed (Cell* cellPtr = cells)
        fixed (byte* sides = openSides)
        fixed (Vector3* corners = FlatCorners, sideNormals = SideN)
        fixed (Vector3* vertexPtr = vertices, normalPtr = normals)
        fixed (Vector2* uvPtr = uvs)
        fixed (int* indexPtr = triangles)
        {
            Vector3* v = vertexPtr, n = normalPtr;
            Vector2* t = uvPtr;
            var tri = indexPtr;
            var b = 0;
            for (var i = 0; i < cellCount; i++)
            {
                int open = sides[i];
                if (open == 0) continue;
                var c = cellPtr + i;
                var p = new Vector3(c->X, c->Y, c->Z);
                var u0 = column * c->Type;
                var u1 = column * (c->Type + 1);
                var top0 = new Vector2(u0, 1);
                var top1 = new Vector2(u1, 1);
                var bottom0 = new Vector2(u0, 0);
                var bottom1 = new Vector2(u1, 0);
                for (var s = 0; s < 6; s++)
                {
                    if ((open & (1 << s)) == 0) continue;
                    var corner = corners + 4 * s;
                    v[0] = p + corner[0];
                    v[1] = p + corner[1];
                    v[2] = p + corner[2];
                    v[3] = p + corner[3];
                    var normal = sideNormals[s];
                    n[0] = normal;
                    n[1] = normal;
                    n[2] = normal;
                    n[3] = normal;
                    t[0] = top0;
                    t[1] = top1;
                    t[2] = bottom0;
                    t[3] = bottom1;
                    tri[0] = b;
                    tri[1] = b + 1;
                    tri[2] = b + 2;
                    tri[3] = b + 1;
                    tri[4] = b + 3;
                    tri[5] = b + 2;
                    v += 4;
                    n += 4;
                    t += 4;
                    tri += 6;
                    b += 4;
                }
            }
        }
    }

    /// <summary>Marks for every cube which of its six sides no cube covers; returns the number of such sides.</summary>
    private unsafe int FindOpenSides()
    {
        if (openSides.Length < cellCount)
        {
            openSides = new byte[cells.Length];
        }
        if (cellCount == 0) return 0;

        // One empty cell of padding on every side, so that no neighbour lookup needs a bounds test.
        long gx = (long)maxX - minX + 3, gy = (long)maxY - minY + 3, gz = (long)maxZ - minZ + 3;
        var volume = gx * gy * gz;
        if (volume > Math.Min(int.MaxValue, Math.Max(GridCellsAlways, GridCellsPerCube * cellCount)))
            return FindOpenSidesSparse();

        if (grid.Length < volume) grid = new byte[Math.Max(volume, Math.Min(int.MaxValue, grid.Length * 2L))];
        else Array.Clear(grid, 0, (int)volume);

        var strideY = (int)gz;
        var strideX = (int)(gy * gz);
        var offset = (1 - minX) * strideX + (1 - minY) * strideY + (1 - minZ);
        var faces = 0;
        fixed (Cell* cellPtr = cells)
        fixed (byte* g = grid)
        fixed (byte* sides = openSides)
        {
            var end = cellPtr + cellCount;
            for (var c = cellPtr; c < end; c++)
                g[c->X * strideX + c->Y * strideY + c->Z + offset] = 1;

            var side = sides;
            for (var c = cellPtr; c < end; c++, side++)
            {
                var at = g + (c->X * strideX + c->Y * strideY + c->Z + offset);
                var open = (at[1] ^ 1)
                           | (at[-1] ^ 1) << 1
                           | (at[strideX] ^ 1) << 2
                           | (at[-strideX] ^ 1) << 3
                           | (at[strideY] ^ 1) << 4
                           | (at[-strideY] ^ 1) << 5;
                *side = (byte)open;
                faces += BitOperations.PopCount((uint)open);
            }
        }
        return faces;
    }

    private int FindOpenSidesSparse()
    {
        sparse ??= new HashSet<(int, int, int)>();
        sparse.Clear();
        for (var i = 0; i < cellCount; i++) sparse.Add((cells[i].X, cells[i].Y, cells[i].Z));
        var faces = 0;
        for (var i = 0; i < cellCount; i++)
        {
            ref readonly var c = ref cells[i];
            var open = 0;
            for (var s = 0; s < 6; s++)
            {
                var n = SideN[s];
                if (!sparse.Contains((c.X + (int)n.X, c.Y + (int)n.Y, c.Z + (int)n.Z))) open |= 1 << s;
            }
            openSides[i] = (byte)open;
            faces += BitOperations.PopCount((uint)open);
        }
        sparse.Clear();
        return faces;
    }

    private void EnsureCapacity(long vertexNeed, long indexNeed)
    {
        if (vertexNeed > Array.MaxLength || indexNeed > Array.MaxLength)
            throw new InvalidOperationException("The structure has too many faces for one mesh.");
        if (vertices.Length < vertexNeed)
        {
            var size = (int)Math.Min(Array.MaxLength, Math.Max(vertexNeed, vertexNeed + vertexNeed / 4));
            vertices = new Vector3[size];
            normals = new Vector3[size];
            uvs = new Vector2[size];
        }
        if (triangles.Length < indexNeed)
            triangles = new int[(int)Math.Min(Array.MaxLength, Math.Max(indexNeed, indexNeed + indexNeed / 4))];
    }

    // Flat: c0, c1, c3, c2 with triangles (0, 1, 2) and (1, 3, 2).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FlatFace(int s, Vector3 p, float u0, float u1, Span<Vector3> v, Span<Vector3> n, Span<Vector2> t,
        Span<int> tri, int b)
    {
        v[3] = p + C2[s];
        v[2] = p + C3[s];
        v[1] = p + C1[s];
        v[0] = p + C0[s];
        var normal = SideN[s];
        n[3] = normal;
        n[2] = normal;
        n[1] = normal;
        n[0] = normal;
        t[3] = new Vector2(u1, 0);
        t[2] = new Vector2(u0, 0);
        t[1] = new Vector2(u1, 1);
        t[0] = new Vector2(u0, 1);
        tri[5] = b + 2;
        tri[4] = b + 3;
        tri[3] = b + 1;
        tri[2] = b + 2;
        tri[1] = b + 1;
        tri[0] = b;
        return 4;
    }

    // Diamond with a shared centre: c0, c1, c3, c2, centre; four facets around the centre.
    private static int SharedDiamond(int s, Vector3 p, float u0, float u1, float r, Span<Vector3> v, Span<Vector3> n,
        Span<Vector2> t, Span<int> tri, int b)
    {
        v[4] = Centre(s, p, r);
        v[3] = p + C2[s];
        v[2] = p + C3[s];
        v[1] = p + C1[s];
        v[0] = p + C0[s];
        t[4] = new Vector2(u0 + (u1 - u0) / 2f, 0.5f);
        t[3] = new Vector2(u1, 0);
        t[2] = new Vector2(u0, 0);
        t[1] = new Vector2(u1, 1);
        t[0] = new Vector2(u0, 1);
        for (var k = 0; k < 12; k++) tri[k] = b + DiamondTriangles[k];
        return 5;
    }

    // Diamond with individual triangles: (c0, c1, centre), (c1, c2, centre), (c2, c3, centre), (c3, c0, centre).
    private static int SplitDiamond(int s, Vector3 p, float u0, float u1, float r, Span<Vector3> v, Span<Vector3> n,
        Span<Vector2> t, Span<int> tri, int b)
    {
        var c0 = p + C0[s];
        var c1 = p + C1[s];
        var c2 = p + C2[s];
        var c3 = p + C3[s];
        var centre = Centre(s, p, r);
        var t0 = new Vector2(u0, 1);
        var t1 = new Vector2(u1, 1);
        var t2 = new Vector2(u1, 0);
        var t3 = new Vector2(u0, 0);
        var tc = new Vector2(u0 + (u1 - u0) / 2f, 0.5f);
        Triple(v, t, 0, c0, c1, centre, t0, t1, tc);
        Triple(v, t, 3, c1, c2, centre, t1, t2, tc);
        Triple(v, t, 6, c2, c3, centre, t2, t3, tc);
        Triple(v, t, 9, c3, c0, centre, t3, t0, tc);
        for (var k = 0; k < 12; k++) tri[k] = b + k;
        return 12;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Triple(Span<Vector3> v, Span<Vector2> t, int k, Vector3 a, Vector3 b, Vector3 c,
        Vector2 ta, Vector2 tb, Vector2 tc)
    {
        v[k] = a;
        v[k + 1] = b;
        v[k + 2] = c;
        t[k] = ta;
        t[k + 1] = tb;
        t[k + 2] = tc;
    }

    // Worked out once the face has its final (possibly extruded) positions.
    private static void DiamondNormals(bool individual, ReadOnlySpan<Vector3> v, Span<Vector3> n)
    {
        if (!individual)
        {
            NormalsOf(v[..5], n[..5], DiamondTriangles);
            return;
        }
        for (var k = 0; k < 12; k += 3)
        {
            var normal = TriangleNormal(v[k], v[k + 1], v[k + 2]);
            n[k] = normal;
            n[k + 1] = normal;
            n[k + 2] = normal;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Centre(int s, Vector3 p, float r) => p + SideN[s] * ((1f + r) * 0.5f);

    // Extrusion: the face's own vertices move by e*N, then four walls join the cell surface to the moved face.
    private static void Extrude(int s, Vector3 p, float u0, float u1, float e, int faceVerts, Span<Vector3> v,
        Span<Vector3> n, Span<Vector2> t, Span<int> tri, int b)
    {
        var lift = SideN[s] * e;
        for (var k = 0; k < faceVerts; k++) v[k] += lift;

        var c0 = p + C0[s];
        var c1 = p + C1[s];
        var c2 = p + C2[s];
        var c3 = p + C3[s];
        var firstIndex = faceVerts == 4 ? 6 : 12;
        Wall(v, n, t, tri, faceVerts, firstIndex, b, c0, c1, lift, u0, u1);
        Wall(v, n, t, tri, faceVerts + 4, firstIndex + 6, b, c1, c2, lift, u0, u1);
        Wall(v, n, t, tri, faceVerts + 8, firstIndex + 12, b, c2, c3, lift, u0, u1);
        Wall(v, n, t, tri, faceVerts + 12, firstIndex + 18, b, c3, c0, lift, u0, u1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Wall(Span<Vector3> v, Span<Vector3> n, Span<Vector2> t, Span<int> tri, int k, int i, int b,
        Vector3 a, Vector3 c, Vector3 lift, float u0, float u1)
    {
        var w = v.Slice(k, 4);
        w[0] = a;
        w[1] = c;
        w[2] = a + lift;
        w[3] = c + lift;
        NormalsOf(w, n.Slice(k, 4), WallTriangles);
        t[k] = new Vector2(u0, 1);
        t[k + 1] = new Vector2(u1, 1);
        t[k + 2] = new Vector2(u0, 0);
        t[k + 3] = new Vector2(u1, 0);
        var at = b + k;
        var q = tri.Slice(i, 6);
        q[0] = at;
        q[1] = at + 1;
        q[2] = at + 2;
        q[3] = at + 1;
        q[4] = at + 3;
        q[5] = at + 2;
    }

    /// <summary>
    /// Normals of a group of vertices that no triangle outside it uses, by the mesh's own rule: the normalised sum of
    /// the unit normals of the triangles that use each vertex, degenerate triangles left out.
    /// </summary>
    private static void NormalsOf(ReadOnlySpan<Vector3> v, Span<Vector3> n, ReadOnlySpan<int> localTriangles)
    {
        n.Clear();
        for (var k = 0; k + 2 < localTriangles.Length; k += 3)
        {
            int a = localTriangles[k], b = localTriangles[k + 1], c = localTriangles[k + 2];
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            var length = cross.Length();
            if (length < 1e-20f) continue;
            cross /= length;
            n[a] += cross;
            n[b] += cross;
            n[c] += cross;
        }
        for (var k = 0; k < n.Length; k++) n[k] = MathUtil.NormalizedOrZero(n[k]);
    }

    /// <summary>The normal of a lone triangle by the same rule.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 TriangleNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        var length = cross.Length();
        return length < 1e-20f ? Vector3.Zero : MathUtil.NormalizedOrZero(cross / length);
    }
}
