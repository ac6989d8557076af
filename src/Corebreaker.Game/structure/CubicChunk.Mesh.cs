using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>Adds the solid cubes of <paramref name="map"/> to <paramref name="builder"/> in the map's own order.</summary>
    internal static void FillBuilder(StructureMeshBuilder builder, Dictionary<Vector3Int, DefBlock?> map)
    {
        builder.Clear();
        foreach (var (cell, block) in map)
            if (block is not null)
                builder.AddCube(cell.x, cell.y, cell.z, block.BlockType);
    }
}
