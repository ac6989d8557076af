using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>The largest box a level file or a grid may have: 256 × 256 × 256 cells.</summary>
    public const long MaxBoxCells = 16_777_216;

    /// <summary>
    /// The most solid cells a level may have. Every solid cell becomes a block and often a piece, so a box near
    /// <see cref="MaxBoxCells"/> filled with cubes would take gigabytes and many seconds to build; a level at this
    /// limit builds within about a second, far above any real level.
    /// </summary>
    public const long MaxSolidCells = 100_000;

    /// <summary>The box of the structure's solid cells, always including the origin.</summary>
    public CubeArrayBoundary GetBoundaries() => GetBoundaries(CubeStructure);

    /// <summary>The box of the map's solid cells (keys with a cube), always including the origin.</summary>
    public static CubeArrayBoundary GetBoundaries(Dictionary<Vector3Int, DefBlock?> map)
    {
        // A structure's own map knows its box from the cubes it keeps for the mesh, without reading every entry.
        if (map is CubeMap cubes && cubes.TrySolidBox(out var lo, out var hi))
            return new CubeArrayBoundary { MinBoundary = Vector3Int.Min(lo, Vector3Int.zero), MaxBoundary = Vector3Int.Max(hi, Vector3Int.zero) };
        int minX = 0, minY = 0, minZ = 0, maxX = 0, maxY = 0, maxZ = 0;
        foreach (var (p, block) in map)
        {
            if (block is null) continue;
            if (p.x < minX) minX = p.x; else if (p.x > maxX) maxX = p.x;
            if (p.y < minY) minY = p.y; else if (p.y > maxY) maxY = p.y;
            if (p.z < minZ) minZ = p.z; else if (p.z > maxZ) maxZ = p.z;
        }
        return new CubeArrayBoundary { MinBoundary = new(minX, minY, minZ), MaxBoundary = new(maxX, maxY, maxZ) };
    }

    /// <summary>The structure's list form; see <see cref="CubeHashtableToLinear(Dictionary{Vector3Int, DefBlock?})"/>.</summary>
    public LinearCubeArray CubeHashtableToLinear() => CubeHashtableToLinear(CubeStructure);

    /// <summary>
    /// The list form of a keyed structure: every cell of its box once, x outermost and z innermost, positions moved so
    /// the box starts at (0, 0, 0), air (no key or a popped cell) as -1. Core position and camera angle stay zero.
    /// </summary>
    public static LinearCubeArray CubeHashtableToLinear(Dictionary<Vector3Int, DefBlock?> map)
    {
        var box = GetBoundaries(map);
        var min = box.MinBoundary;
        var max = box.MaxBoundary;
        var record = new LinearCubeArray { I = max.x - min.x, J = max.y - min.y, K = max.z - min.z };
        var cells = (long)(record.I + 1) * (record.J + 1) * (record.K + 1);
        if (cells > MaxBoxCells)
            throw new ArgumentException($"The structure's box of {cells} cells is larger than {MaxBoxCells} cells.", nameof(map));
        var cubes = new List<SerializableCube>((int)cells);
        for (var x = min.x; x <= max.x; x++)
            for (var y = min.y; y <= max.y; y++)
                for (var z = min.z; z <= max.z; z++)
                {
                    var p = new Vector3Int(x, y, z);
                    var type = map.TryGetValue(p, out var block) && block is not null ? block.BlockType : -1;
                    cubes.Add(new SerializableCube(type, p - min));
                }
        record.Cubes = cubes;
        return record;
    }

    /// <summary>
    /// The grid form of a record: (I + 1) × (J + 1) × (K + 1) cells, all 0 (solid) except where an entry of
    /// <c>Cubes</c> stores its value; a later entry for the same cell wins.
    /// </summary>
    /// <exception cref="ArgumentException">The record has no cell list, a negative size or a box larger than <see cref="MaxBoxCells"/>.</exception>
    /// <exception cref="IndexOutOfRangeException">An entry lies outside the box.</exception>
    public static int[,,] GetLinearArray(LinearCubeArray record)
    {
        if (!TryGetLinearArray(record, out var grid, out var error))
        {
            if (grid is not null) throw new IndexOutOfRangeException(error);
            throw new ArgumentException(error, nameof(record));
        }
        return grid;
    }

    /// <summary>
    /// The grid form of a record without throwing: false with the reason when the record has no cell list, a bad
    /// size, or an entry outside its box (then the grid is the partly filled one).
    /// </summary>
    public static bool TryGetLinearArray(LinearCubeArray record, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out int[,,]? grid, out string error)
    {
        grid = null;
        if (record.Cubes is null) { error = "the record has no cell list"; return false; }
        if (!IsAcceptableBox(record.I, record.J, record.K, out error)) return false;
        int lx = record.I + 1, ly = record.J + 1, lz = record.K + 1;
        var g = new int[lx, ly, lz];
        foreach (var c in record.Cubes)
        {
            var p = c.Pos;
            if ((uint)p.x >= (uint)lx || (uint)p.y >= (uint)ly || (uint)p.z >= (uint)lz)
            {
                grid = g;
                error = $"the cell at {p} lies outside the box of {lx} x {ly} x {lz} cells";
                return false;
            }
            g[p.x, p.y, p.z] = c.BlockType;
        }
        grid = g;
        error = "";
        return true;
    }

    /// <summary>True when a box with these largest indices has between 1 and <see cref="MaxBoxCells"/> cells.</summary>
    public static bool IsAcceptableBox(int i, int j, int k, out string error)
    {
        if (i < 0 || j < 0 || k < 0)
        {
            error = $"the box size I = {i}, J = {j}, K = {k} is negative";
            return false;
        }
        var cells = ((Int128)i + 1) * ((Int128)j + 1) * ((Int128)k + 1);
        if (cells > MaxBoxCells)
        {
            error = $"the box of {(long)i + 1} x {(long)j + 1} x {(long)k + 1} = {cells} cells is larger than the limit of {MaxBoxCells} cells";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// The list form of a grid: one entry per cell, x outermost and z innermost, air included. I, J and K hold the
    /// grid's lengths (not its largest indices); core position and camera angle stay zero.
    /// </summary>
    public static LinearCubeArray GetLinearCubeArrayFromLinear(int[,,] grid)
    {
        int lx = grid.GetLength(0), ly = grid.GetLength(1), lz = grid.GetLength(2);
        var cubes = new List<SerializableCube>(lx * ly * lz);
        for (var x = 0; x < lx; x++)
            for (var y = 0; y < ly; y++)
                for (var z = 0; z < lz; z++)
                    cubes.Add(new SerializableCube(grid[x, y, z], new Vector3Int(x, y, z)));
        return new LinearCubeArray { I = lx, J = ly, K = lz, Cubes = cubes };
    }
}
