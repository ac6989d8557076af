using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>An integer box, both corners inclusive; (0, 0, 0) to (0, 0, 0) when created.</summary>
    public sealed class CubeArrayBoundary
    {
        public Vector3Int MinBoundary;
        public Vector3Int MaxBoundary;

        public override string ToString() => $"{MinBoundary}..{MaxBoundary}";
    }
}
