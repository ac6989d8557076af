using System.Numerics;
using System.Runtime.Intrinsics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The keyed form of a structure: a hash map from integer cell to its cube, or to null for a popped cell. Beside the map
/// it keeps, for the mesh builder, a dense copy: every key in the map's own order, its cube, and which of the cube's
/// six sides no cube covers, with a grid of the keys over their box. The copy is made on first use and then kept in
/// step by every change made through this type (a cube popped, a cell filled, a key added), so a rebuild after a hit
/// reads neither the map nor the cubes' neighbours. The map behaves, and lists its entries, exactly as a plain
/// <see cref="Dictionary{TKey, TValue}"/> does.
/// </summary>
/// <remarks>
/// Changes must be made through this type: a change made through a reference typed as the base class bypasses the
/// copy. Keys added or removed that way are noticed (the count differs) and the copy is made anew; a value replaced
/// that way is not. A removed key leaves a hole that the map's next new key takes, in the middle of its order; the
/// copy is then made anew rather than guessing where.
/// </remarks>
public sealed class CubeMap : Dictionary<Vector3Int, CubicChunk.DefBlock?>
{
    /// <summary>Largest grid of keys, in cells, kept whatever the key count.</summary>
    private const long GridCellsAlways = 1L << 22;

    /// <summary>Beyond <see cref="GridCellsAlways"/> the grid may hold at most this many cells per key.</summary>
    private const long GridCellsPerKey = 64;

    /// <summary>Empty cells kept around the keys' box, so that cubes grown near the structure stay inside the grid.</summary>
    private const int Margin = 6;

    private bool dense;
    private bool holes;

    // The key count at which no grid fitted, so that the copy is not tried again until keys come or go (-1: none).
    private int sparseCount = -1;
    private int slotCount, openFaces;
    private StructureMeshBuilder.Cell[] cells = Array.Empty<StructureMeshBuilder.Cell>();
    private CubicChunk.DefBlock?[] blocks = Array.Empty<CubicChunk.DefBlock?>();
    private byte[] open = Array.Empty<byte>();

    // Slot + 1 of every key (0: no key) over the box [gridMin, gridMin + size), x outermost, z innermost.
    private int[] grid = Array.Empty<int>();
    private int gridMinX, gridMinY, gridMinZ, sizeX, sizeY, sizeZ;
    private int keyMinX, keyMinY, keyMinZ, keyMaxX, keyMaxY, keyMaxZ;

    public CubeMap() { }

    public CubeMap(int capacity) : base(capacity) { }

    /// <summary>A map of the entries of <paramref name="entries"/>, listed in the same order.</summary>
    public CubeMap(Dictionary<Vector3Int, CubicChunk.DefBlock?> entries) : base(entries) { }

    public new CubicChunk.DefBlock? this[Vector3Int key]
    {
        get => base[key];
        set
        {
            if (!dense)
            {
                base[key] = value;
                return;
            }
            var at = GridIndex(key);
            if (at >= 0 && grid[at] != 0)
            {
                base[key] = value;
                Replace(grid[at] - 1, at, value);
            }
            else Add(key, value);
        }
    }

    public new void Add(Vector3Int key, CubicChunk.DefBlock? value)
    {
        base.Add(key, value);
        if (dense) Append(key, value);
    }

    public new bool TryAdd(Vector3Int key, CubicChunk.DefBlock? value)
    {
        if (!base.TryAdd(key, value)) return false;
        if (dense) Append(key, value);
        return true;
    }

    public new bool Remove(Vector3Int key)
    {
        if (!base.Remove(key)) return false;
        dense = false;
        holes = true;
        return true;
    }

    public new bool Remove(Vector3Int key, out CubicChunk.DefBlock? value)
    {
        if (!base.Remove(key, out value)) return false;
        dense = false;
        holes = true;
        return true;
    }

    public new void Clear()
    {
        base.Clear();
        dense = false;
        holes = false;
        sparseCount = -1;
    }

    /// <summary>The box of all keys, popped cells included (empty when there are none).</summary>
    internal (Vector3Int Min, Vector3Int Max) KeyBounds => (new(keyMinX, keyMinY, keyMinZ), new(keyMaxX, keyMaxY, keyMaxZ));

    /// <summary>
    /// The arrays of the copy as they stand after <see cref="Dense"/>: the keys (their block type is not kept: a miss
    /// penalty recolours a cube in place), the cubes, the open sides, the keys' count and the open sides' count.
    /// </summary>
    internal (StructureMeshBuilder.Cell[] Cells, CubicChunk.DefBlock?[] Blocks, byte[] OpenSides, int Count, int OpenFaces) Share()
        => (cells, blocks, open, slotCount, openFaces);

    /// <summary>Makes the copy anew when it does not match the map; false when the keys lie too far apart for a grid.</summary>
    internal bool Dense()
    {
        if (dense && slotCount == Count) return true;
        if (Count != sparseCount) Rebuild();
        return dense;
    }

    /// <summary>
    /// The box of the keys that hold a cube, from the copy: those of the cubes with an open side, since every cube at
    /// an end of the box has its outer side open. An empty box (its minimum above its maximum) when no key holds a
    /// cube; false when no copy is kept.
    /// </summary>
    internal unsafe bool TrySolidBox(out Vector3Int min, out Vector3Int max)
    {
        min = max = Vector3Int.zero;
        if (!Dense()) return false;
        var lo = Vector128.Create(int.MaxValue);
        var hi = Vector128.Create(int.MinValue);
        fixed (StructureMeshBuilder.Cell* c = cells)
        fixed (byte* sides = open)
            for (var at = 0; at < slotCount; at += 32)
                for (var mask = StructureMeshBuilder.OpenMask(sides, at, slotCount); mask != 0; mask &= mask - 1)
                {
                    var cell = Vector128.Load((int*)(c + at + BitOperations.TrailingZeroCount(mask)));
                    lo = Vector128.Min(lo, cell);
                    hi = Vector128.Max(hi, cell);
                }
        (min, max) = (new(lo[0], lo[1], lo[2]), new(hi[0], hi[1], hi[2]));
        return true;
    }

    /// <summary>The copy made from the map's own listing; sets <see cref="dense"/> when a grid fits.</summary>
    private void Rebuild()
    {
        dense = false;
        slotCount = Count;
        openFaces = 0;
        if (cells.Length < slotCount)
        {
            var size = slotCount + slotCount / 4;
            cells = new StructureMeshBuilder.Cell[size];
            blocks = new CubicChunk.DefBlock?[size];
            open = new byte[size];
        }
        keyMinX = keyMinY = keyMinZ = int.MaxValue;
        keyMaxX = keyMaxY = keyMaxZ = int.MinValue;
        var i = 0;
        foreach (var (key, value) in (Dictionary<Vector3Int, CubicChunk.DefBlock?>)this)
        {
            ref var c = ref cells[i];
            c.X = key.x;
            c.Y = key.y;
            c.Z = key.z;
            c.Type = 0;
            blocks[i] = value;
            open[i] = 0;
            i++;
            WidenKeyBox(key);
        }
        if (slotCount == 0)
        {
            // Nothing to find neighbours among: a new key makes the copy anew.
            sizeX = sizeY = sizeZ = 0;
            return;
        }
        if (!PlaceGrid(Margin) && !PlaceGrid(1))
        {
            sparseCount = slotCount;
            return;
        }
        sparseCount = -1;

        var volume = sizeX * sizeY * sizeZ;
        if (grid.Length < volume) grid = new int[volume];
        else Array.Clear(grid, 0, volume);
        for (var s = 0; s < slotCount; s++) grid[GridIndex(cells[s].X, cells[s].Y, cells[s].Z)] = s + 1;
        ReadOnlySpan<int> step = [1, -1, sizeY * sizeZ, -(sizeY * sizeZ), sizeZ, -sizeZ];
        for (var s = 0; s < slotCount; s++)
        {
            if (blocks[s] is null) continue;
            var at = GridIndex(cells[s].X, cells[s].Y, cells[s].Z);
            var mask = 0;
            for (var k = 0; k < 6; k++)
                if (!Solid(at + step[k])) mask |= 1 << k;
            open[s] = (byte)mask;
            openFaces += BitOperations.PopCount((uint)mask);
        }
        dense = true;
    }

    /// <summary>Places the grid over the keys' box with <paramref name="margin"/> empty cells around; false when too big.</summary>
    private bool PlaceGrid(int margin)
    {
        long x = (long)keyMaxX - keyMinX + 1 + 2 * margin, y = (long)keyMaxY - keyMinY + 1 + 2 * margin, z = (long)keyMaxZ - keyMinZ + 1 + 2 * margin;
        var volume = x * y * z;
        if (volume > Math.Min(Array.MaxLength, Math.Max(GridCellsAlways, GridCellsPerKey * slotCount))) return false;
        // The box plus its margin must not run past the ints either way.
        if ((long)keyMinX - margin < int.MinValue || (long)keyMinY - margin < int.MinValue || (long)keyMinZ - margin < int.MinValue) return false;
        (gridMinX, gridMinY, gridMinZ) = (keyMinX - margin, keyMinY - margin, keyMinZ - margin);
        (sizeX, sizeY, sizeZ) = ((int)x, (int)y, (int)z);
        return true;
    }

    private int GridIndex(int x, int y, int z) => ((x - gridMinX) * sizeY + (y - gridMinY)) * sizeZ + (z - gridMinZ);

    /// <summary>The grid index of <paramref name="key"/> when it lies inside the grid, one cell in from its edge; −1 otherwise.</summary>
    private int GridIndex(Vector3Int key)
    {
        long x = (long)key.x - gridMinX, y = (long)key.y - gridMinY, z = (long)key.z - gridMinZ;
        if (x < 1 || y < 1 || z < 1 || x >= sizeX - 1 || y >= sizeY - 1 || z >= sizeZ - 1) return -1;
        return GridIndex(key.x, key.y, key.z);
    }

    private bool Solid(int at)
    {
        var s = grid[at];
        return s != 0 && blocks[s - 1] is not null;
    }

    /// <summary>A new key at the end of the map's order, kept in the copy when it has a place in the grid.</summary>
    private void Append(Vector3Int key, CubicChunk.DefBlock? value)
    {
        var at = holes ? -1 : GridIndex(key);
        if (at < 0)
        {
            dense = false;
            return;
        }
        if (slotCount == cells.Length)
        {
            var size = Math.Max(64, slotCount * 2);
            Array.Resize(ref cells, size);
            Array.Resize(ref blocks, size);
            Array.Resize(ref open, size);
        }
        var s = slotCount++;
        cells[s] = new StructureMeshBuilder.Cell { X = key.x, Y = key.y, Z = key.z };
        blocks[s] = null;
        open[s] = 0;
        grid[at] = s + 1;
        WidenKeyBox(key);
        Replace(s, at, value);
    }

    /// <summary>Takes <paramref name="key"/> into the box of the keys.</summary>
    private void WidenKeyBox(Vector3Int key)
    {
        keyMinX = Math.Min(keyMinX, key.x);
        keyMinY = Math.Min(keyMinY, key.y);
        keyMinZ = Math.Min(keyMinZ, key.z);
        keyMaxX = Math.Max(keyMaxX, key.x);
        keyMaxY = Math.Max(keyMaxY, key.y);
        keyMaxZ = Math.Max(keyMaxZ, key.z);
    }

    /// <summary>Sets the cube of slot <paramref name="s"/> and, when it fills or empties the cell, the open sides around it.</summary>
    private void Replace(int s, int at, CubicChunk.DefBlock? value)
    {
        var wasSolid = blocks[s] is not null;
        blocks[s] = value;
        var solid = value is not null;
        if (solid == wasSolid) return;
        Span<int> step = [1, -1, sizeY * sizeZ, -(sizeY * sizeZ), sizeZ, -sizeZ];
        var mask = 0;
        for (var k = 0; k < 6; k++)
        {
            var n = grid[at + step[k]] - 1;
            var neighbourSolid = n >= 0 && blocks[n] is not null;
            // Side k of this cube faces side k ^ 1 of the neighbour.
            if (!neighbourSolid)
            {
                if (solid) mask |= 1 << k;
            }
            else if (solid)
            {
                open[n] &= (byte)~(1 << (k ^ 1));
                openFaces--;
            }
            else
            {
                open[n] |= (byte)(1 << (k ^ 1));
                openFaces++;
            }
        }
        openFaces += BitOperations.PopCount((uint)mask) - BitOperations.PopCount(open[s]);
        open[s] = (byte)mask;
    }
}
