using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>One live visual effect: its remaining life in seconds and its scene object.</summary>
public sealed class VFXEmitter
{
    /// <summary>Remaining life in seconds; 0 or below means no limit.</summary>
    public float lifespan = -1f;

    /// <summary>The effect object.</summary>
    public GameObject? GO;
}
