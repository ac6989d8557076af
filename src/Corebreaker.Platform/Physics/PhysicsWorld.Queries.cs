/*
 * Answers ray, sphere-sweep and sphere-overlap queries against the Jitter2 world's dynamic tree.
 * Each query first calls BeginQuery, which applies pending body and collider changes and stores
 * the layer mask and trigger choice in fields. Accepts reads those fields for every shape the tree
 * offers, so one query must finish before another begins on the same world. The two casts pass
 * Accepts to the library as a filter, while the overlap query calls it on each candidate itself.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

internal sealed partial class PhysicsWorld
{
    private int queryMask;
    private bool queryHitsTriggers;
    /// <summary>
    /// Created on first use and kept, so later queries allocate no delegates; Accepts reads the
    /// current mask from the fields, so a cached delegate never goes stale.
    /// </summary>
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;
    private readonly List<Collider> overlapResults = new();

    /// <summary>When false, queries with <see cref="QueryTriggerInteraction.UseGlobal"/> skip triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Retired mesh triangles stay in the tree until a later step removes them, so they are
    /// rejected here. A collider on layer 3 passes only if the mask has bit 8 (1 &lt;&lt; 3) set.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape owned || ColliderTriangleShape.IsRetired(proxy)) return false;
        var c = owned.Owner;
        if ((queryMask & (1 << c.Layer)) == 0) return false;
        return queryHitsTriggers || !c.IsTrigger;
    }

    /// <summary>
    /// Sync throws if changes are pending while the world steps. It can also create the world,
    /// which is why callers test it for null again afterwards.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers)
    {
        Sync();
        queryMask = layerMask;
        queryHitsTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (world is null && !syncPending) return false;
        BeginQuery(layerMask, triggers);
        // The negated comparison also turns away a NaN distance. Directions shorter than about
        // 1e-6 are refused because normalizing them is unreliable.
        if (world is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        rayPre ??= Accepts;
        // A ray that starts inside a shape reports it at distance 0 with no normal: such shapes are skipped.
        rayPost ??= static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape owned) return false;
        // Since dir has unit length, lambda is the distance: from (0,10,0) along (0,-2,0), a
        // lambda of 4 gives the point (0,6,0).
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.ToV(),
            Distance = lambda,
            Collider = owned.Owner,
        };
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (world is null && !syncPending) return false;
        BeginQuery(layerMask, triggers);
        if (world is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = Vector3.Normalize(direction).ToJ();
        var position = origin.ToJ();
        sweepPre ??= Accepts;
        // Shapes the sphere already overlaps at the start are not reported.
        sweepPost ??= static r => r.Lambda > 0f;
        var max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, in position, in dir, max, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape owned) return false;
        // The sweep's normal is reversed to point towards the caster; a zero one stays zero, as
        // normalizing it would give NaN.
        var n = normal.ToV();
        hit = new RaycastHit
        {
            Point = pointB.ToV(),
            Normal = n.LengthSquared() > 0f ? -Vector3.Normalize(n) : Vector3.Zero,
            Distance = lambda,
            Collider = owned.Owner,
        };
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (world is null && !syncPending) return Array.Empty<Collider>();
        BeginQuery(layerMask, triggers);
        // Unlike SphereCast, a radius of 0 is allowed; the shape built below then gets a radius of
        // 1e-5.
        if (world is null || !(radius >= 0f)) return Array.Empty<Collider>();
        var extent = new Vector3(radius);
        var box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        overlapResults.Clear();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var position = center.ToJ();
        foreach (var proxy in candidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var collider = ((IColliderShape)proxy).Owner;
            // A collider can own several shapes, such as mesh triangles, but is reported once.
            if (overlapResults.Contains(collider)) continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in position, in bodyPosition))
                overlapResults.Add(collider);
        }
        // Sorting by order keeps the result independent of the tree's traversal; the caller gets
        // its own array because the list is reused.
        overlapResults.Sort(static (a, b) => a.order.CompareTo(b.order));
        return overlapResults.ToArray();
    }
}
