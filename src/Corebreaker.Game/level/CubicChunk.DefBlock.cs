using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>One cube of the structure.</summary>
    public sealed class DefBlock
    {
        /// <summary>Block type (colour slot) of the cube.</summary>
        public int BlockType;

        /// <summary>The cell position as floats; equals the cube's key in <see cref="CubeStructure"/>.</summary>
        public Vector3 Pos;

        /// <summary>The hidden loose piece made in advance for this cell, or null.</summary>
        public GameObject? AssociatedBlock;

        public DefBlock() { }

        public DefBlock(int blockType, Vector3 pos, GameObject? associatedBlock = null)
        {
            BlockType = blockType;
            Pos = pos;
            AssociatedBlock = associatedBlock;
        }
    }
}
