using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>One cube of the ammo queue.</summary>
    public sealed class EnqueuedBlock
    {
        /// <summary>The cube shown in the queue, a child of the camera.</summary>
        public GameObject? Object;

        /// <summary>Its colour slot.</summary>
        public int BlockType;
    }
}
