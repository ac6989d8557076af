using Jitter2.Collision;

namespace Corebreaker.Platform;

/// <summary>
/// Broad-phase filter: triggers never make contacts, retired mesh triangles touch nothing, and the layer collision
/// matrix is honoured. Runs on worker threads; it only reads.
/// </summary>
internal sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        if (ColliderTriangleShape.IsRetired(a) || ColliderTriangleShape.IsRetired(b)) return false;
        return physics.CanTouch(a.Owner, b.Owner);
    }
}
