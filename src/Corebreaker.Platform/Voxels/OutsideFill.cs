namespace Corebreaker.Platform;

/// <summary>
/// The inside of a grid of solid cells: the outside air is flooded, through shared faces only, from a ring of air
/// one cell wide around the grid; every cell it does not reach and that is not solid is inside. Cells that touch only
/// along an edge or at a corner do not let the air through. One pass over a flat array with a queue: the work and the
/// memory grow with the grid's volume, and nothing is hashed.
/// </summary>
public static class OutsideFill
{
    private const byte Unknown = 0, Solid = 1, Air = 2, Wall = 3;

    /// <summary>
    /// For a grid of <paramref name="width"/> × <paramref name="height"/> × <paramref name="depth"/> cells (cell (x, y, z)
    /// at x + width × (y + height × z), non-zero when solid), the flags of the cells enclosed by solid ones.
    /// </summary>
    public static bool[] Inside(ReadOnlySpan<byte> solid, int width, int height, int depth)
    {
        if (solid.Length != (long)width * height * depth) throw new ArgumentException("The grid's size does not match its cells.", nameof(solid));
        // Two layers around the grid: the ring of outside air, then a wall that ends the flood without bounds checks.
        int sx = width + 4, sy = height + 4, sz = depth + 4;
        var state = new byte[(long)sx * sy * sz];
        int strideY = sx, strideZ = sx * sy;
        for (var z = 0; z < sz; z++)
            for (var y = 0; y < sy; y++)
            {
                var row = y * strideY + z * strideZ;
                var wall = z == 0 || z == sz - 1 || y == 0 || y == sy - 1;
                if (wall)
                {
                    state.AsSpan(row, sx).Fill(Wall);
                    continue;
                }
                state[row] = Wall;
                state[row + sx - 1] = Wall;
                var inGrid = z >= 2 && z < depth + 2 && y >= 2 && y < height + 2;
                if (!inGrid) continue;
                var source = solid.Slice(width * ((y - 2) + height * (z - 2)), width);
                for (var x = 0; x < width; x++)
                    if (source[x] != 0) state[row + x + 2] = Solid;
            }

        var queue = new int[state.Length];
        int head = 0, tail = 0;
        var start = 1 + strideY + strideZ;
        state[start] = Air;
        queue[tail++] = start;
        while (head < tail)
        {
            var i = queue[head++];
            Visit(state, queue, ref tail, i + 1);
            Visit(state, queue, ref tail, i - 1);
            Visit(state, queue, ref tail, i + strideY);
            Visit(state, queue, ref tail, i - strideY);
            Visit(state, queue, ref tail, i + strideZ);
            Visit(state, queue, ref tail, i - strideZ);
        }

        var inside = new bool[solid.Length];
        for (var z = 0; z < depth; z++)
            for (var y = 0; y < height; y++)
            {
                var row = 2 + (y + 2) * strideY + (z + 2) * strideZ;
                var target = width * (y + height * z);
                for (var x = 0; x < width; x++)
                    inside[target + x] = state[row + x] == Unknown;
            }
        return inside;
    }

    private static void Visit(byte[] state, int[] queue, ref int tail, int i)
    {
        if (state[i] != Unknown) return;
        state[i] = Air;
        queue[tail++] = i;
    }
}
