using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Bodies that detect no collisions fly outside the physics library: nothing can touch them, so all the library would
/// do for them is integrate their motion, at the price of a library body each (made, stepped and removed by the
/// thousand when a sculpture is blown apart). The world moves them itself, step for step as the library moves a body
/// that touches nothing: gravity (from a new body's second step), the move, then drag; a body slower than the library's rest thresholds for its
/// rest time falls asleep after its move.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Speed (units and radians a second) below which a body counts as resting, as in the library.</summary>
    public const float RestSpeed = 0.316f;

    /// <summary>Seconds a body must rest before it falls asleep, as in the library.</summary>
    public const float RestTime = 1f;

    private readonly List<Rigidbody> freeBodies = new();

    /// <summary>Bodies flying without collisions, moved by the world itself.</summary>
    public int FreeBodyCount => freeBodies.Count;

    private void AddFree(Rigidbody rb)
    {
        rb.free = true;
        rb.freeIndex = freeBodies.Count;
        rb.freeRestTime = 0f;
        freeBodies.Add(rb);
    }

    private void RemoveFree(Rigidbody rb)
    {
        if (SwapRemove(freeBodies, rb.freeIndex) is { } moved) moved.freeIndex = rb.freeIndex;
        rb.free = false;
        rb.freeIndex = -1;
    }

    /// <summary>One step of <paramref name="dt"/> seconds for every awake dynamic free body.</summary>
    private void MoveFreeBodies(float dt)
    {
        var g = gravity * dt;
        for (var i = 0; i < freeBodies.Count; i++)
        {
            var rb = freeBodies[i];
            if (rb.IsKinematic || rb.freeAsleep) continue;
            var v = rb.freeVelocity;
            var w = rb.freeAngularVelocity;
            // As in the library, gravity acts from a new body's second step.
            if (rb.UseGravity && !rb.freeFresh) v += g;
            rb.freeFresh = false;
            var (linear, angular) = rb.DampingFactors(dt);
            var moved = v;
            var turned = w;
            rb.freeVelocity = v *= 1f - linear;
            rb.freeAngularVelocity = w *= 1f - angular;
            if (moved != Vector3.Zero || turned != Vector3.Zero)
            {
                var t = rb.Transform;
                var rotation = t.Rotation;
                if (turned != Vector3.Zero) rotation = Turn(rotation, turned, dt);
                t.SetPositionAndRotation(t.Position + moved * dt, rotation);
                rb.poseVersion = t.Version;
            }
            if (v.LengthSquared() >= RestSpeed * RestSpeed || w.LengthSquared() >= RestSpeed * RestSpeed) rb.freeRestTime = 0f;
            // Asleep it keeps its velocity, as in the library, and moves on with it once woken.
            else if ((rb.freeRestTime += dt) >= RestTime) rb.freeAsleep = true;
        }
    }

    /// <summary><paramref name="q"/> turned for <paramref name="dt"/> seconds at the angular velocity <paramref name="w"/> (world axes).</summary>
    private static Quaternion Turn(Quaternion q, Vector3 w, float dt)
    {
        var angle = w.Length() * dt;
        var step = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle);
        return Quaternion.Normalize(step * q);
    }
}
