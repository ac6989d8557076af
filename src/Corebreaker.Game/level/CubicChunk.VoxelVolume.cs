using System.Numerics;
using Corebreaker.Platform;
using MagicaVoxelTools;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>
    /// Builds the structure from a voxel volume: every filled voxel (x outermost, z innermost) becomes a cube of block
    /// type z mod 8 at (x, y, z) with the piece attachment; then the mesh is built. Palette, materials, pivot and scale
    /// do not enter the structure.
    /// </summary>
    public void GenerateFromVoxelData(VoxelData VD)
    {
        CubeStructure = new CubeMap();
        for (var x = 0; x < VD.width; x++)
            for (var y = 0; y < VD.height; y++)
                for (var z = 0; z < VD.depth; z++)
                {
                    if (VD.GetVoxel(x, y, z) == 0) continue;
                    var p = new Vector3Int(x, y, z);
                    var block = new DefBlock(z % 8, new Vector3(x, y, z));
                    AttachPiece(block, p);
                    CubeStructure.Add(p, block);
                }
        ConstructChunkStructureMesh();
    }
}
