using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>
    /// Loose cube pieces broken off together. Whoever breaks them off fills a batch and appends it to
    /// <see cref="Batches"/>; the controller blows it apart once and then makes its pieces vanish in waves.
    /// </summary>
    public sealed class CubeBatch
    {
        /// <summary>The pieces still in the batch.</summary>
        public List<GameObject> Objects = new();

        /// <summary>A frame count some creators set; processing does not read it.</summary>
        public int lifespan;

        /// <summary>Delay before pieces start to vanish; falls by twice the frame time, so 2 means one second.</summary>
        public float lifespanFloat;

        /// <summary>Pieces per vanishing wave; 0 means (pieces ÷ 10) + 1, worked out at the first processing.</summary>
        public float RemoveAmountPerItteration;

        /// <summary>Frames until the pieces are blown apart (when it steps from 1 to 0); 0 or less means never.</summary>
        public int explodeIn = 2;

        /// <summary>Centre of that explosion.</summary>
        public Vector3 ExplosionPoint;
    }
}
