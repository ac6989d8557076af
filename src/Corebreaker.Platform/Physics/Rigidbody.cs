using System.Numerics;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

/// <summary>
/// A rigid body: the colliders on its object and on descendants without a body of their own move with it.
/// A dynamic body is moved by the simulation (its pose is written to the transform after every step); a kinematic one
/// only by code (through its transform) and is never pushed by contacts. The body leaves the simulation while its
/// object is inactive and comes back where its transform is. A body without <see cref="DetectCollisions"/> flies
/// outside the physics library altogether: the world moves it itself, as the library would move a body that touches
/// nothing, so thousands of them cost neither bodies in the library nor its step.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;
    private bool useGravity = true;
    private bool continuousCollision;
    private bool detectCollisions = true;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;

    // Simulation state, owned by PhysicsWorld (main thread only).
    internal RigidBody? body;
    internal int index = -1;
    internal int poseVersion;
    internal bool isDynamic, inDirtyList;
    internal readonly List<Collider> colliders = new(1);

    // Flight without collisions, owned by PhysicsWorld: the body's motion while it has no library body.
    internal bool free;
    internal int freeIndex = -1;
    internal Vector3 freeVelocity, freeAngularVelocity;
    internal bool freeAsleep, freeFresh = true;
    internal float freeRestTime;

    internal PhysicsWorld? World => GameObject?.engine.Physics;

    /// <summary>A kinematic body is moved only by code; switching to dynamic wakes it and lets gravity and contacts act.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is not null) ApplyMotionType();
            else if (free) ApplyFreeMotionType();
        }
    }

    /// <summary>Whether gravity acts on the body (default true).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>Continuous collision detection: a fast body (a fired cube) cannot pass through thin geometry. Costs about ten times a plain body.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (body is not null) body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Whether the body's colliders take part in collisions (default true). Without, the body still moves, falls and
    /// takes forces, but touches nothing and costs the collision search nothing: for debris flying through open space.
    /// </summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value) return;
            detectCollisions = value;
            if (enabledState && !destroyed) World?.RigidbodyCollisionsChanged(this);
        }
    }

    /// <summary>Mass in kilograms (default 1), whatever the size of the colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            mass = value;
            body?.SetMassInertia(mass);
        }
    }

    /// <summary>Linear drag per second (default 0): the velocity shrinks by 1 / (1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>Linear velocity in units per second. Setting it on a kinematic or inactive body has no effect.</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = EnsureBody();
            if (free) return freeVelocity;
            return b is not null ? b.Velocity.ToV() : Vector3.Zero;
        }
        set
        {
            if (isKinematic) return;
            var b = EnsureBody();
            if (free)
            {
                freeVelocity = value;
                WakeFree();
            }
            else if (b is not null) b.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = EnsureBody();
            if (free) return freeAngularVelocity;
            return b is not null ? b.AngularVelocity.ToV() : Vector3.Zero;
        }
        set
        {
            if (isKinematic) return;
            var b = EnsureBody();
            if (free)
            {
                freeAngularVelocity = value;
                WakeFree();
            }
            else if (b is not null) b.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's world position as the simulation sees it.</summary>
    public Vector3 Position => EnsureBody() is { } b ? b.Position.ToV() : Transform.Position;

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping
    {
        get
        {
            var b = EnsureBody();
            if (free) return freeAsleep;
            return b is null || !b.IsActive;
        }
    }

    /// <summary>Wakes the body (from the next step).</summary>
    public void WakeUp()
    {
        var b = EnsureBody();
        if (free) WakeFree();
        else b?.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep (from the next step) until something touches or moves it.</summary>
    public void Sleep()
    {
        var b = EnsureBody();
        if (free) freeAsleep = true;
        else b?.SetActivationState(false);
    }

    /// <summary>Adds a force (see <see cref="ForceMode"/>); kinematic and inactive bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var b = EnsureBody();
        if (b is null && !free) return;
        var dv = mode switch
        {
            ForceMode.Force => force * (Time.FixedDeltaTime / mass),
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        if (dv == Vector3.Zero) return;
        if (free)
        {
            freeVelocity += dv;
            WakeFree();
        }
        else b!.Velocity = (b!.Velocity.ToV() + dv).ToJ();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with <paramref name="explosionForce"/> scaled by
    /// 1 − distance / radius, the distance measured to the body's centre: full strength at the centre, nothing at or beyond the radius (a radius of 0 or less has no
    /// falloff). A positive <paramref name="upwardsModifier"/> moves the apparent centre down by that much, lifting bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var b = EnsureBody();
        if (b is null && !free) return;
        var position = free ? Transform.Position : b!.Position.ToV();
        var distance = Vector3.Distance(position, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var away = position - from;
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    protected override void OnEnable() => World?.RigidbodyEnabled(this);

    protected override void OnDisable() => World?.RigidbodyDisabled(this);

    /// <summary>The library body, once pending changes are in; null while the body flies free (see <see cref="free"/>) or is out of the simulation.</summary>
    private RigidBody? EnsureBody()
    {
        if (body is null && !free) World?.Sync();
        return body;
    }

    private void WakeFree()
    {
        freeAsleep = false;
        freeRestTime = 0f;
    }

    private void ApplyFreeMotionType()
    {
        if (isKinematic)
        {
            freeVelocity = default;
            freeAngularVelocity = default;
        }
        else WakeFree();
    }

    /// <summary>Velocity lost per step of <paramref name="dt"/> seconds, linear and angular, from the drag settings.</summary>
    internal (float Linear, float Angular) DampingFactors(float dt)
        => (drag * dt / (1f + drag * dt), angularDrag * dt / (1f + angularDrag * dt));

    /// <summary>Sets the new Jitter2 body up from this component's settings.</summary>
    internal void Configure(RigidBody b)
    {
        body = b;
        b.Tag = this;
        b.AffectedByGravity = useGravity;
        b.EnableCcd = continuousCollision;
        b.SetMassInertia(mass);
        ApplyDamping();
        ApplyMotionType();
    }

    private void ApplyMotionType()
    {
        var b = body!;
        if (isKinematic)
        {
            if (b.MotionType == MotionType.Dynamic)
            {
                b.Velocity = default;
                b.AngularVelocity = default;
            }
            b.MotionType = MotionType.Kinematic;
            isDynamic = false;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.AffectedByGravity = useGravity;
            b.SetMassInertia(mass);
            b.SetActivationState(true);
            isDynamic = true;
        }
    }

    private void ApplyDamping()
    {
        if (body is null) return;
        body.Damping = DampingFactors(Time.FixedDeltaTime);
    }

    internal void ColliderAttached(Collider c)
    {
        colliders.Add(c);
        body?.SetMassInertia(mass);
    }

    internal void ColliderDetached(Collider c)
    {
        colliders.Remove(c);
        body?.SetMassInertia(mass);
    }

    /// <summary>The collider whose shape has the given id.</summary>
    internal Collider? FindCollider(ulong shapeId)
    {
        if (colliders.Count == 1) return colliders[0];
        foreach (var c in colliders)
            if (c.shape is { } s && s.ShapeId == shapeId) return c;
        return null;
    }
}
