using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>Whether any cell of <see cref="CubeStructure"/> still holds a cube.</summary>
    public bool HasCubes
    {
        get
        {
            foreach (var block in CubeStructure.Values)
                if (block is not null) return true;
            return false;
        }
    }

    /// <summary>
    /// Breaks away every cube whose centre lies closer than <paramref name="Rad"/> to the world point
    /// <paramref name="Pos"/>, whatever its block type: the cells are emptied (their keys stay), their hidden pieces
    /// shown, and the mesh is rebuilt, also when nothing was in reach.
    /// </summary>
    /// <returns>A new list of the pieces shown, in the structure's own order.</returns>
    public List<GameObject> PopCubes(Vector3 Pos, float Rad)
    {
        var result = new List<GameObject>();
        var w = Transform.Position;
        var radSquared = Rad * Rad;
        foreach (var (cell, block) in CubeStructure)
        {
            if (block is null) continue;
            if (!((block.Pos + w - Pos).LengthSquared() < radSquared)) continue;
            ShowPiece(block, result);
            // Overwriting the value of the cell the walk stands on leaves the walk as it was, and spares a list of
            // every cell of the sculpture (a large-object allocation when the whole of it goes).
            ChunkDirty = true;
            CubeStructure[cell] = null;
        }
        ConstructChunkStructureMesh();
        return result;
    }

    /// <summary>
    /// Throws every piece this structure has made outward from the world point <paramref name="Pos"/>: each one that
    /// still exists becomes dynamic, hidden ones included, and gets an explosion force of strength
    /// <paramref name="power"/> falling to zero at <paramref name="radius"/>. Cells and the mesh are not touched.
    /// </summary>
    public void ExplodeOnPos(Vector3 Pos, float power, float radius)
    {
        foreach (var piece in MyCubes)
        {
            if (!piece.Exists()) continue;
            var body = piece.GetComponent<Rigidbody>();
            if (body is null) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(power, Pos, radius, 0f, ForceMode.Force);
        }
    }
}
