using System.Numerics;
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
    public const int Tile = 4;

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
    public void Build(StructureMeshBuilder builder)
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

        var sides = builder.OpenSides;
        for (var i = 0; i < cellsOf.Length; i++)
        {
            int open = sides[i];
            if (open == 0) continue;
            ref readonly var c = ref cellsOf[i];
            var cell = new Vector3Int(c.X, c.Y, c.Z);
            for (var s = 0; s < 6; s++)
            {
                if ((open & (1 << s)) == 0) continue;
                var d = DirectionOfSide[s];
                var axis = d >> 1;
                int a = Component(cell, axis), u = Component(cell, (axis + 1) % 3), v = Component(cell, (axis + 2) % 3);
                var at = start[d] + ((a - planeMin[d]) * tuCount[d] + FloorDiv(u) - tuMin[d]) * tvCount[d] + FloorDiv(v) - tvMin[d];
                dense[at] |= (ushort)(1 << (Mod(u) + Tile * Mod(v)));
            }
        }

        // Direction, plane, tile u, tile v ascending: the order of the sorted tile keys.
        for (var d = 0; d < 6; d++)
        {
            var at = start[d];
            var planes = (start[d + 1] - start[d]) / (tuCount[d] * tvCount[d]);
            for (var p = 0; p < planes; p++)
                for (var tu = 0; tu < tuCount[d]; tu++)
                    for (var tv = 0; tv < tvCount[d]; tv++, at++)
                        if (dense[at] != 0) EmitTile((d, planeMin[d] + p, tuMin[d] + tu, tvMin[d] + tv), dense[at]);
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

    /// <summary>Greedy rectangles over one tile's faces: widest run along u first, then as many rows along v as match.</summary>
    private void EmitTile((int dir, int plane, int tu, int tv) key, ushort bits)
    {
        for (var v0 = 0; v0 < Tile; v0++)
            for (var u0 = 0; u0 < Tile; u0++)
            {
                if ((bits & Bit(u0, v0)) == 0) continue;
                var u1 = u0;
                while (u1 + 1 < Tile && (bits & Bit(u1 + 1, v0)) != 0) u1++;
                var v1 = v0;
                while (v1 + 1 < Tile && RowSet(bits, u0, u1, v1 + 1)) v1++;
                for (var v = v0; v <= v1; v++)
                    for (var u = u0; u <= u1; u++) bits &= (ushort)~Bit(u, v);
                EmitRectangle(key, key.tu * Tile + u0, key.tu * Tile + u1, key.tv * Tile + v0, key.tv * Tile + v1);
            }
    }

    private static bool RowSet(ushort bits, int u0, int u1, int v)
    {
        for (var u = u0; u <= u1; u++)
            if ((bits & Bit(u, v)) == 0) return false;
        return true;
    }

    private static int Bit(int u, int v) => 1 << (u + Tile * v);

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
        ReadOnlySpan<int> order = sign > 0 ? stackalloc[] { 0, 1, 2, 0, 2, 3 } : stackalloc[] { 0, 2, 1, 0, 3, 2 };
        foreach (var k in order) triangles[IndexCount++] = first + k;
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
