using System.Numerics;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

/// <summary>
/// A rigid body: the colliders on its object and on descendants without a body of their own move with it.
/// A dynamic body is moved by the simulation (its pose is written to the transform after every step); a kinematic one
/// only by code (through its transform) and is never pushed by contacts. The body leaves the simulation while its
/// object is inactive and comes back where its transform is.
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
        get => EnsureBody() is { } b ? b.Velocity.ToV() : Vector3.Zero;
        set
        {
            if (isKinematic || EnsureBody() is not { } b) return;
            b.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => EnsureBody() is { } b ? b.AngularVelocity.ToV() : Vector3.Zero;
        set
        {
            if (isKinematic || EnsureBody() is not { } b) return;
            b.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's world position as the simulation sees it.</summary>
    public Vector3 Position => EnsureBody() is { } b ? b.Position.ToV() : Transform.Position;

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => EnsureBody() is not { } b || !b.IsActive;

    /// <summary>Wakes the body (from the next step).</summary>
    public void WakeUp() => EnsureBody()?.SetActivationState(true);

    /// <summary>Puts the body to sleep (from the next step) until something touches or moves it.</summary>
    public void Sleep() => EnsureBody()?.SetActivationState(false);

    /// <summary>Adds a force (see <see cref="ForceMode"/>); kinematic and inactive bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || EnsureBody() is not { } b) return;
        var dv = mode switch
        {
            ForceMode.Force => force * (Time.FixedDeltaTime / mass),
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        if (dv == Vector3.Zero) return;
        b.Velocity = (b.Velocity.ToV() + dv).ToJ();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with <paramref name="explosionForce"/> scaled by
    /// 1 − distance / radius, the distance measured to the body's centre: full strength at the centre, nothing at or beyond the radius (a radius of 0 or less has no
    /// falloff). A positive <paramref name="upwardsModifier"/> moves the apparent centre down by that much, lifting bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || EnsureBody() is not { } b) return;
        var position = b.Position.ToV();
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

    private RigidBody? EnsureBody()
    {
        if (body is null) World?.Sync();
        return body;
    }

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
        var dt = Time.FixedDeltaTime;
        body.Damping = (drag * dt / (1f + drag * dt), angularDrag * dt / (1f + angularDrag * dt));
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
