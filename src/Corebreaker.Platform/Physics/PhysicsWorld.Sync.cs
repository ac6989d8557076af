using Jitter2.Dynamics;

namespace Corebreaker.Platform;

internal sealed partial class PhysicsWorld
{
    private bool syncPending;

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        MarkDirty(rb);
        // Colliders already below this body now join it instead of what they were on.
        MarkCollidersDirty(rb.GameObject);
    }

    /// <summary>
    /// A body's <see cref="Rigidbody.DetectCollisions"/> changed: it moves between the library and the free flyers,
    /// keeping its motion, and its colliders leave or join it.
    /// </summary>
    internal void RigidbodyCollisionsChanged(Rigidbody rb)
    {
        if (rb.body is { } b && !rb.DetectCollisions)
        {
            var (velocity, angular) = (b.Velocity.ToV(), b.AngularVelocity.ToV());
            var asleep = !b.IsActive;
            RemoveBody(rb);
            (rb.freeVelocity, rb.freeAngularVelocity, rb.freeAsleep) = (velocity, angular, asleep);
        }
        else if (rb.free && rb.DetectCollisions)
        {
            var (velocity, angular) = (rb.freeVelocity, rb.freeAngularVelocity);
            RemoveFree(rb);
            // Carried into the library body that the next sync makes.
            (rb.freeVelocity, rb.freeAngularVelocity) = (velocity, angular);
        }
        MarkDirty(rb);
        MarkCollidersDirty(rb.GameObject);
    }

    /// <summary>Marks the colliders of <paramref name="o"/> and its active descendants for a new attachment.</summary>
    private void MarkCollidersDirty(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.components)
            if (c is Collider collider && !c.destroyed) MarkDirty(collider);
        foreach (var child in o.Transform.children) MarkCollidersDirty(child.GameObject);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        if (rb.body is not null) RemoveBody(rb);
        else if (rb.free) RemoveFree(rb);
        (rb.freeVelocity, rb.freeAngularVelocity, rb.freeAsleep, rb.freeFresh) = (default, default, false, true);
    }

    internal void ColliderEnabled(Collider c) => MarkDirty(c);

    internal void ColliderDisabled(Collider c)
    {
        if (c.inSimulation) DetachCollider(c);
    }

    /// <summary>A collider's shape or trigger flag changed: rebuild it.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.inSimulation) DetachCollider(c);
        MarkDirty(c);
    }

    private void MarkDirty(Rigidbody rb)
    {
        syncPending = true;
        if (rb.inDirtyList) return;
        rb.inDirtyList = true;
        dirtyBodies.Add(rb);
    }

    private void MarkDirty(Collider c)
    {
        syncPending = true;
        if (c.inDirtyList) return;
        c.inDirtyList = true;
        dirtyColliders.Add(c);
    }

    /// <summary>Brings the simulation in line with the enabled bodies and colliders: creates bodies, attaches colliders.</summary>
    internal void Sync()
    {
        if (!syncPending) return;
        ThrowIfStepping();
        syncPending = false;
        for (var i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.inDirtyList = false;
            if (rb.body is not null || rb.free || !Simulated(rb)) continue;
            if (rb.DetectCollisions) AddBody(rb);
            else AddFree(rb);
        }
        dirtyBodies.Clear();
        for (var i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.inDirtyList = false;
            Resolve(c);
        }
        dirtyColliders.Clear();
    }

    private static bool Simulated(Component c) => c.enabledState && !c.destroyed;

    private void Resolve(Collider c)
    {
        if (!Simulated(c))
        {
            if (c.inSimulation) DetachCollider(c);
            return;
        }
        if (c is not MeshCollider && NearestBody(c) is { DetectCollisions: false })
        {
            // Its body flies without collisions: the collider sits out, neither on the body nor static.
            if (c.inSimulation) DetachCollider(c);
            return;
        }
        var target = c is MeshCollider ? null : BodyFor(c);
        if (c.inSimulation && c.attached == target) return;
        if (c.inSimulation) DetachCollider(c);
        c.Attach(this, target);
        c.inSimulation = true;
        c.poseVersion = c.Transform.Version;
        if (target is null)
        {
            c.staticIndex = staticColliders.Count;
            staticColliders.Add(c);
        }
        if (c.IsTrigger && c is not MeshCollider)
        {
            c.triggerListed = true;
            triggers.Add(c);
        }
    }

    /// <summary>The nearest enabled body component on the collider's object or an ancestor, simulated yet or not.</summary>
    private static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && Simulated(rb)) return rb;
        }
        return null;
    }

    /// <summary>The nearest simulated body on the collider's object or an ancestor, or null (static).</summary>
    private static Rigidbody? BodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.body is not null && Simulated(rb)) return rb;
        }
        return null;
    }

    private void DetachCollider(Collider c)
    {
        ThrowIfStepping();
        if (c.staticIndex >= 0) RemoveStatic(c);
        ForgetOverlaps(c);
        c.Detach(this);
        c.inSimulation = false;
    }

    private void RemoveStatic(Collider c)
    {
        if (SwapRemove(staticColliders, c.staticIndex) is { } moved) moved.staticIndex = c.staticIndex;
        c.staticIndex = -1;
    }

    /// <summary>
    /// Removes entry <paramref name="i"/> in constant time by moving the last entry into its place, and returns the
    /// moved entry (null when entry <paramref name="i"/> was the last), whose remembered index the caller updates.
    /// </summary>
    private static T? SwapRemove<T>(List<T> list, int i) where T : class
    {
        var last = list.Count - 1;
        T? moved = null;
        if (i != last) list[i] = moved = list[last];
        list.RemoveAt(last);
        return moved;
    }

    private void AddBody(Rigidbody rb)
    {
        ThrowIfStepping();
        var reused = parkedBodies.Count > 0;
        var b = TakeBody();
        var t = rb.Transform;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        rb.Configure(b);
        // A parked body slept as a static one; a new body starts awake.
        if (reused) b.SetActivationState(true);
        if (!rb.IsKinematic)
        {
            // Motion it had while it flew free.
            b.Velocity = rb.freeVelocity.ToJ();
            b.AngularVelocity = rb.freeAngularVelocity.ToJ();
        }
        (rb.freeVelocity, rb.freeAngularVelocity, rb.freeFresh) = (default, default, false);
        rb.poseVersion = t.Version;
        rb.index = bodies.Count;
        bodies.Add(rb);
    }

    private void RemoveBody(Rigidbody rb)
    {
        ThrowIfStepping();
        var b = rb.body!;
        foreach (var c in rb.colliders)
        {
            if (c.staticIndex >= 0) RemoveStatic(c);
            ForgetOverlaps(c);
            c.ClearSimulationState();
            c.inSimulation = false;
            // It may join an ancestor's body or become static if it stays enabled.
            MarkDirty(c);
        }
        rb.colliders.Clear();
        EndContactsOfBody(b);
        ParkBody(b);
        rb.body = null;
        rb.isDynamic = false;
        if (SwapRemove(bodies, rb.index) is { } moved) moved.index = rb.index;
        rb.index = -1;
    }
}
