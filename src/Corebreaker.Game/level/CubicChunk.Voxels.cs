using System.Globalization;
using System.Numerics;
using Corebreaker.Platform;
using MagicaVoxelTools;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>The block type of every cell made from a mesh.</summary>
    public const int MeshBlockType = 7;

    private static readonly Color32 SampleColor = new(255, 255, 255, 255);

    /// <summary>Voxelizes <paramref name="M"/> with the structure's <see cref="VoxelResolution"/> and <see cref="MeshResolution"/>.</summary>
    public List<VoxInfo> MakeVoxelInfo(Mesh M) => MakeVoxelInfo(M, VoxelResolution, MeshResolution);

    /// <summary>
    /// The cells the surface of <paramref name="M"/> passes through: the voxelizer samples it at resolution
    /// <paramref name="VoxRes"/> (inside and power-of-two options off), and every set sample p becomes the cell
    /// (p − min) × <paramref name="MeshRes"/> rounded to the nearest int (halves to even), min being the minimum corner
    /// of the mesh's bounds. Samples lie on whole multiples of the spacing from that corner, so with
    /// <paramref name="MeshRes"/> the reciprocal of the spacing neighbouring samples give neighbouring cells. A mesh the
    /// voxelizer refuses (no triangles, a coordinate that is not a number, no extent) gives no cells and an error line.
    /// </summary>
    public static List<VoxInfo> MakeVoxelInfo(Mesh M, int VoxRes, float MeshRes)
    {
        var result = new List<VoxInfo>();
        var program = ComputeProgram.Load(ComputeProgram.VoxelizerPath);
        if (program is null) return result;
        VoxelizedMesh data;
        try
        {
            data = Voxelizer.Voxelize(program, M, VoxRes, volume: false, powerOfTwo: false);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"Cannot voxelize the mesh {M.Name}: {e.Message}");
            return result;
        }
        using (data)
        {
            var samples = data.GetData();
            Debug.Log(samples.Length.ToString(CultureInfo.InvariantCulture));
            var min = M.Bounds.Min;
            foreach (ref readonly var s in samples.AsSpan())
            {
                if (s.fill == 0) continue;
                var p = (s.position - min) * MeshRes;
                var cell = new Vector3Int((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
                result.Add(new VoxInfo(cell, SampleColor, 1));
            }
        }
        return result;
    }

    /// <summary>The keyed form of the samples, every cell block type 7, with the inside the surface encloses filled.</summary>
    /// <exception cref="ArgumentException">The samples span a box larger than <see cref="MaxBoxCells"/> cells.</exception>
    public static Dictionary<Vector3Int, DefBlock?> GenerateHashtableFromVoxelInfo(List<VoxInfo> VI) => BuildFromVoxelInfo(VI, null);

    /// <summary>
    /// Builds this structure from the samples with the inside filled; every cell runs the piece attachment as it is
    /// inserted (the surface in sample order, then the inside with x outermost), then the mesh is built.
    /// </summary>
    public void GenerateFromVoxelInfo(List<VoxInfo> VI)
    {
        CubeStructure = BuildFromVoxelInfo(VI, AttachPiece);
        ConstructChunkStructureMesh();
    }

    /// <summary>The grid form of a voxelized mesh with its inside filled (an authoring aid).</summary>
    public static int[,,] GenerateLinearFromMesh(Mesh M, int VoxelResolution, float MeshResolution)
        => GetLinearArray(CubeHashtableToLinear(GenerateHashtableFromVoxelInfo(MakeVoxelInfo(M, VoxelResolution, MeshResolution))));

    /// <summary>
    /// One step of the outside flood fill: every position of <paramref name="ToCheck"/> not yet checked becomes air, and
    /// its face neighbours within −1 to <paramref name="MaxBound"/> + 1 on every axis that are neither solid nor checked
    /// form the next frontier (returned).
    /// </summary>
    public static HashSet<Vector3Int> FillInsedes(HashSet<Vector3Int> Air, HashSet<Vector3Int> Solid, HashSet<Vector3Int> Checked,
        HashSet<Vector3Int> ToCheck, Vector3Int MaxBound)
    {
        var next = new HashSet<Vector3Int>();
        foreach (var p in ToCheck)
        {
            if (Checked.Contains(p)) continue;
            Air.Add(p);
            foreach (var d in FillDirections)
            {
                var n = p + d;
                if (n.x < -1 || n.y < -1 || n.z < -1 || n.x > MaxBound.x + 1 || n.y > MaxBound.y + 1 || n.z > MaxBound.z + 1) continue;
                if (Solid.Contains(n) || Checked.Contains(n)) continue;
                next.Add(n);
            }
            Checked.Add(p);
        }
        return next;
    }

    private static readonly Vector3Int[] FillDirections =
    {
        new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
    };

    /// <summary>
    /// The cells from (0, 0, 0) up to (not including) <paramref name="max"/> on every axis that are not solid and that
    /// the outside air, flooded through faces from a ring one cell beyond the box, does not reach; x outermost, z
    /// innermost. The same cells as repeating <see cref="FillInsedes"/> from (−1, −1, −1), in one pass over a flat grid.
    /// Solid cells outside the box from 0 to <paramref name="max"/> do not take part.
    /// </summary>
    /// <exception cref="ArgumentException">The box is larger than <see cref="MaxBoxCells"/> cells.</exception>
    public static List<Vector3Int> InsideCells(IEnumerable<Vector3Int> solid, Vector3Int max)
    {
        if (max.x < 1 || max.y < 1 || max.z < 1) return new List<Vector3Int>();
        if (!IsAcceptableBox(max.x, max.y, max.z, out var error)) throw new ArgumentException("Cannot fill the inside: " + error, nameof(max));
        // The flat grid runs z fastest, so that reading it back x outermost and z innermost walks it in order.
        int w = max.x + 1, h = max.y + 1, d = max.z + 1;
        var grid = new byte[w * h * d];
        foreach (var p in solid)
            if ((uint)p.x < (uint)w && (uint)p.y < (uint)h && (uint)p.z < (uint)d) grid[p.z + d * (p.y + h * p.x)] = 1;
        var flags = OutsideFill.Inside(grid, d, h, w);
        var count = 0;
        foreach (var f in flags)
            if (f) count++;
        var inside = new List<Vector3Int>(count);
        for (var x = 0; x < max.x; x++)
            for (var y = 0; y < max.y; y++)
            {
                var row = d * (y + h * x);
                for (var z = 0; z < max.z; z++)
                    if (flags[row + z]) inside.Add(new Vector3Int(x, y, z));
            }
        return inside;
    }

    private static CubeMap BuildFromVoxelInfo(List<VoxInfo> VI, Action<DefBlock, Vector3Int>? attach)
    {
        var max = Vector3Int.zero;
        var map = new CubeMap(VI.Count);
        foreach (var sample in VI)
        {
            var p = sample.pos;
            if (map.ContainsKey(p)) continue;
            max = Vector3Int.Max(max, p);
            Insert(map, p, attach);
        }
        foreach (var p in InsideCells(map.Keys, max)) Insert(map, p, attach);
        return map;
    }

    private static void Insert(CubeMap map, Vector3Int p, Action<DefBlock, Vector3Int>? attach)
    {
        var block = new DefBlock(MeshBlockType, p.ToVector3());
        attach?.Invoke(block, p);
        map.Add(p, block);
    }
}
