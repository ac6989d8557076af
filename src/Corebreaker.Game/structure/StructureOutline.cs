using System.Numerics;
using System.Runtime.Intrinsics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The structure's collision surface: the flat outer faces of its cubes, without the drawn mesh's bumps, diamonds and
/// extrusions, with the faces of each face plane merged into rectangles within tiles of <see cref="Tile"/> × <see cref="Tile"/>
/// cells. The drawn mesh draws new bumps at every rebuild; the outline only changes where cubes changed, so the
/// collider (rebuilt per spatial chunk) rebuilds only the parts a hit reshaped, and it has far fewer triangles.
/// Triangles face outwards; positions are in the structure's local frame (cell P is centred at P).
/// </summary>
public sealed class StructureOutline
{
    /// <summary>Edge of the square tiles within which faces are merged, in cells (the collider's chunk size).</summary>
    public const int Tile = 1 << TileShift;

    private const int TileShift = 2;

    /// <summary>Exposed faces by face plane tile: direction, plane, tile u, tile v → a bit per cell of the tile.</summary>
    private readonly Dictionary<(int dir, int plane, int tu, int tv), ushort> tiles = new();
    private readonly List<(int dir, int plane, int tu, int tv)> keys = new();
    private Vector3[] vertices = new Vector3[64];
    private int[] triangles = new int[96];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, IndexCount);

    /// <summary>Largest number of tiles kept in the dense arrays; sparser structures use a map of tiles instead.</summary>
    private const long DenseTilesLimit = 1L << 22;

    // The outline's direction d of each of the mesh builder's sides S (+z, -z, +x, -x, +y, -y).
    private static readonly int[] DirectionOfSide = { 4, 5, 0, 1, 2, 3 };

    private StructureMeshBuilder? scratch;
    private ushort[] dense = Array.Empty<ushort>();

    /// <summary>Builds the outline of the solid cells of <paramref name="map"/>, in a fixed order (the same cubes give the same triangles).</summary>
    public void Build(Dictionary<Vector3Int, CubicChunk.DefBlock?> map)
    {
        scratch ??= new StructureMeshBuilder();
        scratch.SetCubes(map);
        scratch.FindOpenSidesOnly();
        Build(scratch);
    }

    /// <summary>
    /// Builds the outline from the cubes and open sides that <paramref name="builder"/> found in its last build, with
    /// the faces gathered into dense per-direction arrays of tiles: no map lookups. Gives the same triangles as
    /// <see cref="Build(Dictionary{Vector3Int, CubicChunk.DefBlock?})"/> for the same cubes.
    /// </summary>
    public unsafe void Build(StructureMeshBuilder builder)
    {
        VertexCount = 0;
        IndexCount = 0;
        var cellsOf = builder.Cells;
        if (cellsOf.IsEmpty) return;
        var (min, max) = builder.CellBounds;
        Span<int> start = stackalloc int[7];
        Span<int> planeMin = stackalloc int[6], tuMin = stackalloc int[6], tuCount = stackalloc int[6], tvMin = stackalloc int[6], tvCount = stackalloc int[6];
        long total = 0;
        for (var d = 0; d < 6; d++)
        {
            var axis = d >> 1;
            planeMin[d] = Component(min, axis);
            tuMin[d] = FloorDiv(Component(min, (axis + 1) % 3));
            tvMin[d] = FloorDiv(Component(min, (axis + 2) % 3));
            tuCount[d] = FloorDiv(Component(max, (axis + 1) % 3)) - tuMin[d] + 1;
            tvCount[d] = FloorDiv(Component(max, (axis + 2) % 3)) - tvMin[d] + 1;
            var planes = (long)Component(max, axis) - planeMin[d] + 1;
            start[d] = (int)Math.Min(int.MaxValue, total);
            total += planes * tuCount[d] * tvCount[d];
            if (total > DenseTilesLimit)
            {
                BuildSparse(builder);
                return;
            }
        }
        start[6] = (int)total;
        if (dense.Length < total) dense = new ushort[total];
        else Array.Clear(dense, 0, (int)total);

        GatherTiles(builder, start, planeMin, tuMin, tuCount, tvMin, tvCount);

        // Direction, plane, tile u, tile v ascending (the order of the sorted tile keys) is the order of the array:
        // the tiles with faces are found sixteen at a time and their keys worked out from their places.
        fixed (ushort* first = dense)
        {
            var d = 0;
            for (var block = 0; block < total; block += 16)
            {
                var mask = NonZero(first, block, (int)total);
                for (; mask != 0; mask &= mask - 1)
                {
                    var at = block + BitOperations.TrailingZeroCount(mask);
                    while (at >= start[d + 1]) d++;
                    var within = at - start[d];
                    var tv = within % tvCount[d];
                    var tu = within / tvCount[d] % tuCount[d];
                    var plane = within / (tvCount[d] * tuCount[d]);
                    EmitTile((d, planeMin[d] + plane, tuMin[d] + tu, tvMin[d] + tv), first[at]);
                }
            }
        }
    }

    /// <summary>Bit k set when tile <paramref name="at"/> + k (k below 16, and below <paramref name="count"/>) has a face.</summary>
    private static unsafe uint NonZero(ushort* tiles, int at, int count)
    {
        if (at + 16 <= count) return ~Vector256.Equals(Vector256.Load(tiles + at), Vector256<ushort>.Zero).ExtractMostSignificantBits() & 0xFFFF;
        var mask = 0u;
        for (var k = 0; at + k < count; k++)
            if (tiles[at + k] != 0) mask |= 1u << k;
        return mask;
    }

    /// <summary>
    /// Sets, in the dense arrays, the bit of every open side of the builder's cubes: the cubes with an open side are
    /// found 32 at a time, and a face's tile and bit come from one sum of its cell's coordinates, shifts and masks.
    /// </summary>
    private unsafe void GatherTiles(StructureMeshBuilder builder, ReadOnlySpan<int> start, ReadOnlySpan<int> planeMin,
        ReadOnlySpan<int> tuMin, ReadOnlySpan<int> tuCount, ReadOnlySpan<int> tvMin, ReadOnlySpan<int> tvCount)
    {
        // Per side S of a cube: which of x, y, z (0, 1, 2) are the plane's axis and the tile's u and v, and the place of
        // tile (0, 0) of plane 0, so that the place of a face is origin + a * planeStep + (u >> shift) * rowStep + (v >> shift).
        // Products wrap alike, so the sum lands in the array.
        int* axisOf = stackalloc int[6], uOf = stackalloc int[6], vOf = stackalloc int[6];
        int* origin = stackalloc int[6], planeStep = stackalloc int[6], rowStep = stackalloc int[6];
        for (var side = 0; side < 6; side++)
        {
            var d = DirectionOfSide[side];
            var axis = d >> 1;
            (axisOf[side], uOf[side], vOf[side]) = (axis, (axis + 1) % 3, (axis + 2) % 3);
            rowStep[side] = tvCount[d];
            planeStep[side] = tuCount[d] * tvCount[d];
            origin[side] = start[d] - planeMin[d] * planeStep[side] - tuMin[d] * rowStep[side] - tvMin[d];
        }
        var count = builder.Cells.Length;
        fixed (StructureMeshBuilder.Cell* cells = builder.Cells)
        fixed (byte* sides = builder.OpenSides)
        fixed (ushort* tiles = dense)
            for (var block = 0; block < count; block += 32)
                for (var mask = StructureMeshBuilder.OpenMask(sides, block, count); mask != 0; mask &= mask - 1)
                {
                    var i = block + BitOperations.TrailingZeroCount(mask);
                    var xyz = (int*)(cells + i);
                    for (uint open = sides[i]; open != 0; open &= open - 1)
                    {
                        var side = BitOperations.TrailingZeroCount(open);
                        int a = xyz[axisOf[side]], u = xyz[uOf[side]], v = xyz[vOf[side]];
                        var at = origin[side] + a * planeStep[side] + (u >> TileShift) * rowStep[side] + (v >> TileShift);
                        tiles[at] |= (ushort)(1 << ((u & (Tile - 1)) + Tile * (v & (Tile - 1))));
                    }
                }
    }

    /// <summary>The same through a map of tiles, for cubes strewn so far apart that dense arrays would not pay.</summary>
    internal void BuildSparse(StructureMeshBuilder builder)
    {
        tiles.Clear();
        var cellsOf = builder.Cells;
        var sides = builder.OpenSides;
        for (var i = 0; i < cellsOf.Length; i++)
        {
            int open = sides[i];
            ref readonly var c = ref cellsOf[i];
            var cell = new Vector3Int(c.X, c.Y, c.Z);
            for (var s = 0; s < 6; s++)
            {
                if ((open & (1 << s)) == 0) continue;
                var d = DirectionOfSide[s];
                var axis = d >> 1;
                int a = Component(cell, axis), u = Component(cell, (axis + 1) % 3), v = Component(cell, (axis + 2) % 3);
                var key = (d, a, FloorDiv(u), FloorDiv(v));
                tiles.TryGetValue(key, out var bits);
                tiles[key] = (ushort)(bits | (1 << (Mod(u) + Tile * Mod(v))));
            }
        }

        keys.Clear();
        keys.AddRange(tiles.Keys);
        keys.Sort();
        VertexCount = 0;
        IndexCount = 0;
        foreach (var key in keys) EmitTile(key, tiles[key]);
    }

    /// <summary>
    /// Greedy rectangles over one tile's faces: widest run along u first, then as many rows along v as match. A row of
    /// the tile is <see cref="Tile"/> bits of <paramref name="bits"/>, so runs are found and cleared as masks.
    /// </summary>
    private void EmitTile((int dir, int plane, int tu, int tv) key, ushort bits)
    {
        const int row = (1 << Tile) - 1;
        int left = bits;
        for (var v0 = 0; v0 < Tile && left != 0; v0++)
            for (var cells = (left >> (Tile * v0)) & row; cells != 0; cells = (left >> (Tile * v0)) & row)
            {
                var u0 = BitOperations.TrailingZeroCount(cells);
                var u1 = u0;
                while (u1 + 1 < Tile && (cells & (1 << (u1 + 1))) != 0) u1++;
                var run = ((1 << (u1 - u0 + 1)) - 1) << u0;
                var v1 = v0;
                while (v1 + 1 < Tile && ((left >> (Tile * (v1 + 1))) & run) == run) v1++;
                for (var v = v0; v <= v1; v++) left &= ~(run << (Tile * v));
                EmitRectangle(key, key.tu * Tile + u0, key.tu * Tile + u1, key.tv * Tile + v0, key.tv * Tile + v1);
            }
    }

    private void EmitRectangle((int dir, int plane, int tu, int tv) key, int u0, int u1, int v0, int v1)
    {
        var axis = key.dir >> 1;
        var sign = (key.dir & 1) == 0 ? 1f : -1f;
        var a = key.plane + 0.5f * sign;
        var first = VertexCount;
        Grow(4, 6);
        vertices[VertexCount++] = Point(axis, a, u0 - 0.5f, v0 - 0.5f);
        vertices[VertexCount++] = Point(axis, a, u1 + 0.5f, v0 - 0.5f);
        vertices[VertexCount++] = Point(axis, a, u1 + 0.5f, v1 + 0.5f);
        vertices[VertexCount++] = Point(axis, a, u0 - 0.5f, v1 + 0.5f);
        // u × v is the axis' positive direction, so the counter-clockwise order faces the positive side.
        var t = triangles.AsSpan(IndexCount, 6);
        var (second, third) = sign > 0 ? (1, 2) : (2, 1);
        (t[0], t[1], t[2]) = (first, first + second, first + third);
        (t[3], t[4], t[5]) = (first, first + second + 1, first + third + 1);
        IndexCount += 6;
    }

    private static Vector3 Point(int axis, float a, float u, float v) => axis switch
    {
        0 => new Vector3(a, u, v),
        1 => new Vector3(v, a, u),
        _ => new Vector3(u, v, a),
    };

    private void Grow(int moreVertices, int moreIndices)
    {
        if (VertexCount + moreVertices > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + moreVertices));
        if (IndexCount + moreIndices > triangles.Length) Array.Resize(ref triangles, Math.Max(triangles.Length * 2, IndexCount + moreIndices));
    }

    private static int Component(Vector3Int p, int axis) => axis switch { 0 => p.x, 1 => p.y, _ => p.z };

    private static int FloorDiv(int x) => x >= 0 ? x / Tile : -((-x + Tile - 1) / Tile);

    private static int Mod(int x) => x - FloorDiv(x) * Tile;
}
