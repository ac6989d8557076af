using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>One cell in list form: its value (negative is air) and its position.</summary>
    public struct SerializableCube : IEquatable<SerializableCube>
    {
        /// <summary>Cell value: negative (files use -1) is air, 0 or more is solid.</summary>
        public int BlockType;

        /// <summary>The cell position.</summary>
        public Vector3Int Pos;

        public SerializableCube(int blockType, Vector3Int pos)
        {
            BlockType = blockType;
            Pos = pos;
        }

        public readonly bool Equals(SerializableCube other) => BlockType == other.BlockType && Pos == other.Pos;
        public override readonly bool Equals(object? obj) => obj is SerializableCube c && Equals(c);
        public override readonly int GetHashCode() => HashCode.Combine(BlockType, Pos);
        public override readonly string ToString() => $"{BlockType} at {Pos}";
    }
}
