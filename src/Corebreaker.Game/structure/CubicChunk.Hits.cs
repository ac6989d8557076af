using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>How far the miss penalty looks from the centre cell along each axis.</summary>
    private const int PenaltyReach = 5;

    /// <summary>
    /// Resolves a shot that touched the structure at <paramref name="Pos"/>. The first cube of the shot's block type
    /// within <paramref name="Rad"/> of the contact, among the 27 cells around it (x outermost, z innermost, each from
    /// −1), breaks away together with every cube of that type joined to it through shared faces: their cells are
    /// emptied, their hidden pieces shown, the camera asked to shake and the mesh rebuilt. When only cubes of other
    /// types are within reach the structure's miss penalty applies around the contact, reaching as far as
    /// <paramref name="ShotPower"/> (compared with squared cell distances).
    /// </summary>
    /// <param name="Pos">World position of the contact.</param>
    /// <param name="Fwd">World direction of the shot; not read.</param>
    /// <param name="BlockType">The shot's block type.</param>
    /// <param name="Rad">Hit radius in world units.</param>
    /// <param name="ShotPower">Reach of the miss penalty.</param>
    /// <returns>A new list of the pieces that broke away (the hit cube's first), possibly empty.</returns>
    public List<GameObject> PopCubes(Vector3 Pos, Vector3 Fwd, int BlockType, float Rad, float ShotPower)
    {
        FrameNotes.Add("hit");
        var result = new List<GameObject>();
        var destroy = Emptied(ref fillDestroy);
        var hitList = new List<Vector3Int>(1);
        var missList = new List<Vector3Int>();

        var w = Transform.Position;
        var c = CentreCell(Pos - w);
        var radSquared = Rad * Rad;

        for (var dx = -1; dx <= 1 && hitList.Count == 0; dx++)
            for (var dy = -1; dy <= 1 && hitList.Count == 0; dy++)
                for (var dz = -1; dz <= 1; dz++)
                {
                    var q = new Vector3Int(c.x + dx, c.y + dy, c.z + dz);
                    if (!CubeStructure.TryGetValue(q, out var block) || block is null) continue;
                    if (!((block.Pos + w - Pos).LengthSquared() < radSquared)) continue;
                    if (block.BlockType == BlockType)
                    {
                        hitList.Add(q);
                        break;
                    }
                    missList.Add(q);
                }

        if (hitList.Count == 0)
        {
            if (missList.Count > 0 && OnMissPenalti != OnMissAction.DoNothing)
                ApplyMissPenalty(c, BlockType, ShotPower);
            if (ChunkDirty) ConstructChunkStructureMesh();
            return result;
        }

        var h = hitList[0];
        var hitBlock = CubeStructure[h]!;
        ShowPiece(hitBlock, result);

        // The map does not change while the fill runs, so its box is the same before every pass.
        var bounds = GetBoundaries(CubeStructure);
        var Checked = Emptied(ref fillChecked);
        var toCheck = Emptied(ref fillFrontier);
        var next = Emptied(ref fillNextFrontier);
        toCheck.Add(h);
        while (toCheck.Count > 0)
        {
            next.Clear();
            FindOfTypeAround(CubeStructure, destroy, Checked, toCheck, bounds, BlockType, next);
            (toCheck, next) = (next, toCheck);
        }

        foreach (var d in destroy)
        {
            ShowPiece(CubeStructure[d]!, result);
            CubeStructure[d] = null;
        }

        ChunkDirty = true;
        CubeStructure[h] = null;

        var n = result.Count;
        DynamicCamera.shakeDurr = Math.Clamp(n + 10, 10, 60);
        DynamicCamera.shakePower = Math.Clamp(n * 0.002f, 0f, 0.15f);

        ConstructChunkStructureMesh();
        return result;
    }

    /// <summary>
    /// One pass of the same-colour flood fill: examines the six face neighbours of every cell of
    /// <paramref name="ToCheck"/> not yet in <paramref name="Checked"/>, adds each neighbour inside
    /// <paramref name="Bounds"/> (one cell beyond its maximum included) that holds a cube of
    /// <paramref name="BlockType"/> and is not yet known to <paramref name="Destroy"/> and to the returned frontier,
    /// and marks the examined cells as checked. Reads nothing but its arguments.
    /// </summary>
    /// <returns>The next frontier: the cells this pass added to <paramref name="Destroy"/>.</returns>
    public static HashSet<Vector3Int> FindOfTypeAround(Dictionary<Vector3Int, DefBlock?> BlockStructure,
        HashSet<Vector3Int> Destroy, HashSet<Vector3Int> Checked, HashSet<Vector3Int> ToCheck,
        CubeArrayBoundary Bounds, int BlockType)
    {
        var next = new HashSet<Vector3Int>();
        FindOfTypeAround(BlockStructure, Destroy, Checked, ToCheck, Bounds, BlockType, next);
        return next;
    }

    /// <summary>One pass of the fill into a frontier set the caller provides (empty on entry).</summary>
    private static void FindOfTypeAround(Dictionary<Vector3Int, DefBlock?> BlockStructure,
        HashSet<Vector3Int> Destroy, HashSet<Vector3Int> Checked, HashSet<Vector3Int> ToCheck,
        CubeArrayBoundary Bounds, int BlockType, HashSet<Vector3Int> next)
    {
        var min = Bounds.MinBoundary;
        var max = Bounds.MaxBoundary;
        foreach (var p in ToCheck)
        {
            if (Checked.Contains(p)) continue;
            for (var s = 0; s < 6; s++)
            {
                var n = p + FaceNeighbours[s];
                if (n.x < min.x || n.x > max.x + 1 || n.y < min.y || n.y > max.y + 1 || n.z < min.z || n.z > max.z + 1)
                    continue;
                if (Destroy.Contains(n) || Checked.Contains(n)) continue;
                if (!BlockStructure.TryGetValue(n, out var block) || block is null || block.BlockType != BlockType)
                    continue;
                Destroy.Add(n);
                next.Add(n);
            }
            Checked.Add(p);
        }
    }

    // The fill's working sets, kept from one hit to the next: a large region would otherwise allocate sets big
    // enough for the large-object heap on every shot. Cleared sets still list their cells in the order added.
    private HashSet<Vector3Int>? fillDestroy, fillChecked, fillFrontier, fillNextFrontier;

    private static HashSet<Vector3Int> Emptied(ref HashSet<Vector3Int>? set)
    {
        if (set is null) set = new HashSet<Vector3Int>();
        else set.Clear();
        return set;
    }

    /// <summary>The six face neighbours in the fill's order: +z, −z, +x, −x, +y, −y.</summary>
    private static readonly Vector3Int[] FaceNeighbours =
    {
        new(0, 0, 1), new(0, 0, -1), new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0),
    };

    /// <summary>The cell nearest to a local position, halves going to the even integer.</summary>
    internal static Vector3Int CentreCell(Vector3 local)
        => new((int)MathF.Round(local.X, MidpointRounding.ToEven),
               (int)MathF.Round(local.Y, MidpointRounding.ToEven),
               (int)MathF.Round(local.Z, MidpointRounding.ToEven));

    /// <summary>
    /// The miss penalty around centre cell <paramref name="c"/>: every offset up to five cells along each axis whose
    /// squared length, less a random draw from [−3, 2], stays below <paramref name="shotPower"/> recolours its cube
    /// (<see cref="OnMissAction.Recolour"/>) and fills its empty cell (<see cref="OnMissAction.MakeSphere"/>) with the
    /// shot's block type. The sphere may reach beyond the structure, which then grows.
    /// </summary>
    private void ApplyMissPenalty(Vector3Int c, int blockType, float shotPower)
    {
        var recolour = (OnMissPenalti & OnMissAction.Recolour) != 0;
        var makeSphere = (OnMissPenalti & OnMissAction.MakeSphere) != 0;
        for (var ox = -PenaltyReach; ox <= PenaltyReach; ox++)
            for (var oy = -PenaltyReach; oy <= PenaltyReach; oy++)
                for (var oz = -PenaltyReach; oz <= PenaltyReach; oz++)
                {
                    // One draw for every offset, taken before the test, so the sequence of draws never depends on it.
                    var j = Rng.Range(-3.0f, 2.0f);
                    if (!(ox * ox + oy * oy + oz * oz - j < shotPower)) continue;
                    var q = new Vector3Int(c.x + ox, c.y + oy, c.z + oz);
                    if (CubeStructure.TryGetValue(q, out var block))
                    {
                        if (recolour && block is not null)
                        {
                            block.BlockType = blockType;
                            if (block.AssociatedBlock.Exists())
                            {
                                var holder = block.AssociatedBlock.GetComponent<MeshFilter>();
                                if (holder is not null) holder.SharedMesh = MeshPool[blockType];
                            }
                            ChunkDirty = true;
                        }
                        if (block is null && makeSphere)
                        {
                            CubeStructure[q] = MakePenaltyCube(q, blockType);
                            ChunkDirty = true;
                        }
                    }
                    else if (makeSphere)
                    {
                        CubeStructure.Add(q, MakePenaltyCube(q, blockType));
                        ChunkDirty = true;
                    }
                }
    }

    /// <summary>A new cube of the miss penalty, with its hidden piece attached as for every filled cell.</summary>
    private DefBlock MakePenaltyCube(Vector3Int cell, int blockType)
    {
        var block = new DefBlock(blockType, cell.ToVector3());
        AttachPiece(block, cell);
        return block;
    }

    /// <summary>
    /// Shows the hidden piece of a popped cube, if it still exists: activates it, moves it under the structure's
    /// parent keeping its world pose, and appends it to <paramref name="result"/>.
    /// </summary>
    private void ShowPiece(DefBlock block, List<GameObject> result)
    {
        var piece = block.AssociatedBlock;
        if (!piece.Exists()) return;
        piece.SetActive(true);
        piece.Transform.SetParent(Transform.Parent, true);
        result.Add(piece);
    }
}
