using System.Numerics;

namespace Corebreaker.Game;

public sealed partial class StructureMeshBuilder
{
    /// <summary>Largest occupancy grid, in cells (one byte each), used whatever the cube count.</summary>
    private const long GridCellsAlways = 1L << 22;

    /// <summary>Beyond <see cref="GridCellsAlways"/> the grid may hold at most this many cells per cube.</summary>
    private const long GridCellsPerCube = 64;

    private byte[] openSides = new byte[64];
    private byte[] grid = Array.Empty<byte>();
    private HashSet<(int, int, int)>? sparse;

    /// <summary>For each cube of <see cref="Cells"/>, bit S set for each side S (+z, −z, +x, −x, +y, −y) that no cube covers, as the last build found them.</summary>
    internal ReadOnlySpan<byte> OpenSides => openSides.AsSpan(0, cellCount);

    /// <summary>Finds the open sides of the cubes taken without building faces; returns their number.</summary>
    internal int FindOpenSidesOnly()
    {
        vertexCount = indexCount = 0;
        return faceCount = FindOpenSides();
    }

    /// <summary>
    /// Marks for every cube which of its six sides (bit S for side S) no cube covers; returns the number of such
    /// sides. A cube covers its neighbour's side whatever the block types.
    /// </summary>
    private unsafe int FindOpenSides()
    {
        if (shared) return sharedFaces;
        if (openSides.Length < cellCount) openSides = new byte[cells.Length];
        if (cellCount == 0) return 0;

        // One empty cell of padding on every side, so that no neighbour lookup needs a bounds test.
        long gx = (long)maxX - minX + 3, gy = (long)maxY - minY + 3, gz = (long)maxZ - minZ + 3;
        var volume = gx * gy * gz;
        if (volume > Math.Min(int.MaxValue, Math.Max(GridCellsAlways, GridCellsPerCube * cellCount)))
            return FindOpenSidesSparse();

        if (grid.Length < volume) grid = new byte[volume];
        else Array.Clear(grid, 0, (int)volume);

        // x outermost, z innermost; every product below wraps alike, so the sums land inside the grid.
        var strideY = (int)gz;
        var strideX = (int)(gy * gz);
        var offset = (1 - minX) * strideX + (1 - minY) * strideY + (1 - minZ);
        var faces = 0;
        fixed (Cell* first = cells)
        fixed (byte* g = grid)
        fixed (byte* sides = openSides)
        {
            var end = first + cellCount;
            for (var c = first; c < end; c++)
                g[c->X * strideX + c->Y * strideY + c->Z + offset] = 1;

            var side = sides;
            for (var c = first; c < end; c++, side++)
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

    /// <summary>The same for a handful of cubes strewn so far apart that a grid over their box would not pay.</summary>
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
}
