using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The physics layers of the play scene and who touches whom. Fired cubes sit on the layer the aiming ray skips and
/// pass through loose debris and each other, so a shot goes where it was aimed even through a cloud of broken cubes.
/// Loose debris passes through other debris: pieces blown out of one region fly apart anyway, and without those
/// contacts the thousands of pieces of a completion cost far less to simulate. Debris still bounces off the sculpture.
/// Gravity wells feel only fired cubes, and the guard around the camera only meteorites.
/// </summary>
public static class PlayLayers
{
    /// <summary>The sculpture and its core.</summary>
    public const int Default = 0;

    /// <summary>Fired cubes; the aiming ray's mask leaves this layer out.</summary>
    public const int Projectile = 2;

    /// <summary>Loose cube pieces (set by the structure when it makes them).</summary>
    public const int Debris = 9;

    /// <summary>Gravity wells' volumes.</summary>
    public const int GravityWell = 10;

    /// <summary>The fail collider that rides with the camera.</summary>
    public const int CameraGuard = 11;

    /// <summary>Meteorite pieces: the only bodies that can reach the camera's guard.</summary>
    public const int Meteorite = 12;

    /// <summary>The debris catchers (the burn shell and the camera's knock-back bubble): they touch loose pieces only.</summary>
    public const int DebrisCatcher = 13;

    /// <summary>The cubes of the meteorites' balls: shots and the sculpture touch them.</summary>
    public const int MeteoriteCube = 14;

    /// <summary>The layers the aiming ray may hit: everything but fired cubes, debris, the camera's guard and the debris catchers.</summary>
    public const int AimMask = ~((1 << Projectile) | (1 << Debris) | (1 << CameraGuard) | (1 << DebrisCatcher));

    /// <summary>Sets the rows of the collision matrix for these layers (idempotent; the matrix belongs to the engine).</summary>
    public static void Configure()
    {
        Physics.IgnoreLayerCollision(Projectile, Debris);
        Physics.IgnoreLayerCollision(Projectile, Projectile);
        Physics.IgnoreLayerCollision(Debris, Debris);
        for (var layer = 0; layer < 32; layer++)
        {
            if (layer != Projectile) Physics.IgnoreLayerCollision(GravityWell, layer);
            if (layer != Meteorite) Physics.IgnoreLayerCollision(CameraGuard, layer);
        }
    }
}
