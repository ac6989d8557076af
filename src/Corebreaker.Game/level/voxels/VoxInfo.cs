using Corebreaker.Platform;

namespace MagicaVoxelTools;

/// <summary>One voxel sample in cell units: its cell position, colour and palette index.</summary>
public struct VoxInfo
{
    public Vector3Int pos;
    public Color32 col;
    public byte idx;

    public VoxInfo(Vector3Int pos, Color32 col, byte idx)
    {
        this.pos = pos;
        this.col = col;
        this.idx = idx;
    }
}
