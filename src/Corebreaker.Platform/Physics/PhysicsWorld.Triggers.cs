using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>
    /// After the step, finds what overlaps each trigger exactly (its box in the broad phase, then a narrow-phase
    /// overlap test per candidate) and records a stay for every overlapping collider and an exit for every one that
    /// stopped. A pair counts only when at least one side has a body; two static colliders never report.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        for (var i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.shape is not { } shape || trigger.body is not { } body) continue;
            trigger.overlaps ??= new List<Collider>();
            trigger.overlapsSpare ??= new List<Collider>();
            var previous = trigger.overlaps;
            var current = trigger.overlapsSpare;
            current.Clear();
            var box = shape.WorldBoundingBox;
            candidates.Clear();
            world!.DynamicTree.Query(candidates, in box);
            foreach (var proxy in candidates)
            {
                if (proxy is not RigidBodyShape other || proxy is not IColliderShape owned || ColliderTriangleShape.IsRetired(proxy)) continue;
                var collider = owned.Owner;
                if (collider == trigger || collider.IsTrigger || other.RigidBody == body) continue;
                if (trigger.attached is null && collider.attached is null) continue;
                if (GetIgnoreLayerCollision(trigger.Layer, collider.Layer)) continue;
                if (current.Contains(collider)) continue;
                if (Overlaps(shape, body, other, other.RigidBody)) current.Add(collider);
            }
            if (current.Count > 1) current.Sort(static (a, b) => a.order.CompareTo(b.order));
            foreach (var c in current) pendingTriggers.Add(new TriggerReport(trigger, c, false));
            foreach (var c in previous)
                if (!current.Contains(c)) pendingTriggers.Add(new TriggerReport(trigger, c, true));
            trigger.overlaps = current;
            trigger.overlapsSpare = previous;
        }
    }

    private static bool Overlaps(RigidBodyShape a, RigidBody bodyA, RigidBodyShape b, RigidBody bodyB)
    {
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>A collider left the simulation: it silently stops overlapping every trigger (no exit is reported).</summary>
    private void ForgetOverlaps(Collider c)
    {
        if (c.triggerListed)
        {
            triggers.Remove(c);
            c.triggerListed = false;
            c.overlaps?.Clear();
            c.overlapsSpare?.Clear();
        }
        for (var i = 0; i < triggers.Count; i++) triggers[i].overlaps?.Remove(c);
    }
}
