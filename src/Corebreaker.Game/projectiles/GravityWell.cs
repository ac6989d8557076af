using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A pull in space: while a shot that feels gravity is inside the well's trigger volume, it is accelerated towards
/// the well's centre by <see cref="Power"/>. Shots that aimed at the sculpture fly straight and are not bent.
/// </summary>
public sealed class GravityWell : Component
{
    /// <summary>Shots currently inside (bookkeeping only; a shot destroyed inside stays listed).</summary>
    public List<CubeProjectile> Projectiles = new();
    /// <summary>The well's world position, refreshed every frame.</summary>
    public Vector3 Pos;
    /// <summary>Acceleration towards the well in units per second².</summary>
    public float Power = 1f;

    protected override void Start() => Pos = Transform.Position;

    protected override void Update() => Pos = Transform.Position;

    /// <summary>A shot inside the volume starts feeling this well, once.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (other.GetComponentInParent<CubeProjectile>() is not { } projectile) return;
        if (projectile.ActingWells.Contains(this)) return;
        projectile.ActingWells.Add(this);
        Projectiles.Add(projectile);
    }

    /// <summary>A shot leaving the volume stops feeling this well.</summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<CubeProjectile>() is not { } projectile) return;
        if (!projectile.ActingWells.Remove(this)) return;
        Projectiles.Remove(projectile);
    }
}
