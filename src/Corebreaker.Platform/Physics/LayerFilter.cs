using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

/// <summary>
/// The two filters of the library's broad phase. <see cref="Admits"/> decides which shape pairs enter its list of
/// potential pairs at all: none that could never touch (shapes of one body, two static bodies, a trigger, layers the
/// collision matrix ignores), so that the list, walked every step, holds only pairs that may touch. <see cref="Filter"/>
/// runs every step on each listed pair whose boxes overlap, before the narrow phase: it applies the matrix and
/// triggers as they are now, rejects retired mesh triangles, and spares the narrow phase box–triangle pairs that are
/// clearly apart. Both run on worker threads in multi-threaded steps; they only read.
/// </summary>
internal sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    /// <summary>
    /// The pair filter of the library's tree. What it rejects must stay rejected for as long as both shapes are in the
    /// tree (the library tests it when a pair is listed and when it is removed): a shape's body and trigger flag are
    /// fixed while it is in the tree, a body that holds shapes is static for good or never, and a change of layer or
    /// of the matrix lists the pairs anew (<see cref="PhysicsWorld.LayerChanged"/>).
    /// </summary>
    public bool Admits(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA == bodyB) return false;
        // Two bodies that never move make no contacts (the library skips such pairs), and neither ever starts moving.
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static) return false;
        if (a is IColliderShape ca && b is IColliderShape cb) return physics.CanTouch(ca.Owner, cb.Owner);
        return true;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        if (ColliderTriangleShape.IsRetired(a) || ColliderTriangleShape.IsRetired(b)) return false;
        if (!physics.CanTouch(a.Owner, b.Owner)) return false;
        if (a is ColliderBoxShape boxA && b is ColliderTriangleShape triangleB) return !ClearlyApart(boxA, triangleB);
        if (b is ColliderBoxShape boxB && a is ColliderTriangleShape triangleA) return !ClearlyApart(boxB, triangleA);
        return true;
    }

    /// <summary>
    /// Whether the narrow phase would find the two apart anyway: a pair it would look at (one body awake, one
    /// moving) whose shapes the exact separating-axis test puts apart. Bodies with continuous collision are left to
    /// the library, which also asks this filter about pairs that are apart now and may meet within the step.
    /// </summary>
    private static bool ClearlyApart(ColliderBoxShape box, ColliderTriangleShape triangle)
    {
        var boxBody = box.RigidBody;
        var triangleBody = triangle.RigidBody;
        ref var boxData = ref boxBody.Data;
        ref var triangleData = ref triangleBody.Data;
        if (!boxData.IsActive && !triangleData.IsActive) return false;
        if (boxData.MotionType != MotionType.Dynamic && triangleData.MotionType != MotionType.Dynamic) return false;
        if (boxBody.EnableCcd || triangleBody.EnableCcd) return false;
        triangle.GetWorldVertices(out var a, out var b, out var c);
        return BoxTriangleSeparation.Separated(boxData.Position.ToV(), boxData.Orientation.ToQ(), box.Size.ToV() * 0.5f, a.ToV(), b.ToV(), c.ToV());
    }
}
