using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>A dense box of cells, solid or not: cell (x, y, z) is entry x + Width × (y + Height × z).</summary>
public sealed class SolidGrid
{
    public SolidGrid(int width, int height, int depth, byte[] cells)
    {
        if (cells.Length != (long)width * height * depth) throw new ArgumentException("The grid's size does not match its cells.", nameof(cells));
        Width = width;
        Height = height;
        Depth = depth;
        Cells = cells;
    }

    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }

    /// <summary>Non-zero for a solid cell.</summary>
    public byte[] Cells { get; }

    public bool IsSolid(int x, int y, int z) => Cells[x + Width * (y + Height * z)] != 0;

    public int SolidCount() => Cells.Count(c => c != 0);

    /// <summary>Makes every cell the surface encloses solid; returns how many it added.</summary>
    public int FillInside()
    {
        var inside = OutsideFill.Inside(Cells, Width, Height, Depth);
        var added = 0;
        for (var i = 0; i < Cells.Length; i++)
            if (inside[i]) { Cells[i] = 1; added++; }
        return added;
    }

    /// <summary>The smallest grid holding every solid cell, moved to start at (0, 0, 0); null when no cell is solid.</summary>
    public SolidGrid? Cropped()
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = -1, y1 = -1, z1 = -1;
        for (var z = 0; z < Depth; z++)
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    if (!IsSolid(x, y, z)) continue;
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); z0 = Math.Min(z0, z);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); z1 = Math.Max(z1, z);
                }
        if (x1 < 0) return null;
        if (x0 == 0 && y0 == 0 && z0 == 0 && x1 == Width - 1 && y1 == Height - 1 && z1 == Depth - 1) return this;
        int w = x1 - x0 + 1, h = y1 - y0 + 1, d = z1 - z0 + 1;
        var cells = new byte[w * h * d];
        for (var z = 0; z < d; z++)
            for (var y = 0; y < h; y++)
                Array.Copy(Cells, x0 + Width * ((y + y0) + Height * (z + z0)), cells, w * (y + h * z), w);
        return new SolidGrid(w, h, d, cells);
    }

    /// <summary>
    /// The solid cell deepest inside: the one furthest from any cell that is not solid (outside the box included),
    /// counting a step to any of the 26 neighbours as one; ties go to the cell nearest the box's middle, then to the
    /// first with x outermost. Its depth is 1 for a cell beside the air, 2 or more for one with solid cells all round.
    /// </summary>
    public (Vector3Int cell, int depth) DeepestCell()
    {
        // Two layers of air around the box: the inner one holds the sources next to the box, the outer one lets the
        // 26 neighbour offsets run without bounds checks (it is never solid, so the flood never enters it).
        int sx = Width + 4, sy = Height + 4, sz = Depth + 4;
        var distance = new int[sx * sy * sz];
        var queue = new int[distance.Length];
        int head = 0, tail = 0;
        for (var z = 0; z < sz; z++)
            for (var y = 0; y < sy; y++)
                for (var x = 0; x < sx; x++)
                {
                    var i = x + sx * (y + sy * z);
                    var outer = x == 0 || y == 0 || z == 0 || x == sx - 1 || y == sy - 1 || z == sz - 1;
                    if (outer) continue;
                    var inBox = x >= 2 && y >= 2 && z >= 2 && x < Width + 2 && y < Height + 2 && z < Depth + 2;
                    if (inBox && IsSolid(x - 2, y - 2, z - 2)) distance[i] = int.MaxValue;
                    else queue[tail++] = i;
                }
        Span<int> offsets = stackalloc int[26];
        var count = 0;
        for (var dz = -1; dz <= 1; dz++)
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (dx != 0 || dy != 0 || dz != 0) offsets[count++] = dx + sx * (dy + sy * dz);
        while (head < tail)
        {
            var i = queue[head++];
            var next = distance[i] + 1;
            foreach (var o in offsets)
            {
                var n = i + o;
                if (distance[n] != int.MaxValue) continue;
                distance[n] = next;
                queue[tail++] = n;
            }
        }

        var best = new Vector3Int(-1, -1, -1);
        int bestDepth = 0;
        var bestCentre = float.MaxValue;
        float cx = (Width - 1) / 2f, cy = (Height - 1) / 2f, cz = (Depth - 1) / 2f;
        for (var x = 0; x < Width; x++)
            for (var y = 0; y < Height; y++)
                for (var z = 0; z < Depth; z++)
                {
                    var depth = distance[(x + 2) + sx * ((y + 2) + sy * (z + 2))];
                    if (depth == 0 || depth < bestDepth) continue;
                    var centre = (x - cx) * (x - cx) + (y - cy) * (y - cy) + (z - cz) * (z - cz);
                    if (depth == bestDepth && centre >= bestCentre) continue;
                    best = new Vector3Int(x, y, z);
                    bestDepth = depth;
                    bestCentre = centre;
                }
        return (best, bestDepth);
    }
}
