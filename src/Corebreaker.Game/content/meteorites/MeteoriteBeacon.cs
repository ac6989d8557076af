using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Tells the scene's <see cref="MeteoriteWarning"/>, when there is one, that its meteorite has been launched. It
/// starts after the meteorite's chunk, so the first piece is there by then.
/// </summary>
public sealed class MeteoriteBeacon : Component
{
    protected override void Start()
    {
        if (GetComponent<MeteoriteChunk>() is { } meteorite && FindFirstObjectOfType<MeteoriteWarning>() is { } warning)
            warning.Track(meteorite);
    }
}
