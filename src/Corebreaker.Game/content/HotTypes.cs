using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>Collections over the game's own value types that a level's first frames, first hit and completion use: the start-up warm-up compiles them ahead.</summary>
public static class HotTypes
{
    public static Type[] All { get; } =
    {
        typeof(Dictionary<Vector3Int, CubicChunk.DefBlock?>),
        typeof(List<StructureMeshBuilder.Cell>),
        typeof(List<CubicChunk.SerializableCube>),
        typeof(List<AutoPlayer.Face>),
        typeof(List<(float, AutoPlayer.Face)>),
        typeof(HashSet<Vector3Int>),
        typeof(List<Vector3Int>),
        typeof(List<(Vector3Int, Vector3Int)>),
        typeof(List<(DebrisDestroyer, Collider)>),
        typeof(List<(DebrisDestroyer, Bounds, bool)>),
        typeof(HashSet<(GameObject, DebrisDestroyer)>),
    };
}
