using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Corebreaker.Platform;

/// <summary>
/// Base of every collider: a shape on an object, solid or a trigger. It joins the body of the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor (a compound body); with no body above it, it is static and
/// follows its transform when code moves it. Colliders of inactive objects take no part in the simulation.
/// A child collider keeps the place on its body that it had when it joined; moving or reparenting it later takes
/// effect when it is next enabled (or its shape settings change).
/// </summary>
public abstract partial class Collider : Component
{
    private bool isTrigger;

    // Simulation state, owned by PhysicsWorld (main thread only).
    internal Rigidbody? attached;
    internal RigidBody? body;
    internal RigidBodyShape? shape;
    internal bool inSimulation, inDirtyList, triggerListed;
    internal int poseVersion;
    internal Vector3 attachedScale;
    internal int staticIndex = -1;
    internal List<Collider>? overlaps, overlapsSpare;

    /// <summary>A trigger reports overlaps (stay and exit) and takes no part in contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; OnShapeChanged(); }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Sync();
            return attached;
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The world box around a local box of the object (its eight corners transformed).</summary>
    private protected Bounds WorldBounds(Vector3 localCenter, Vector3 localSize)
    {
        var m = Transform.LocalToWorldMatrix;
        var half = localSize * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = localCenter + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return bounds;
    }

    /// <summary>Physics layer of the collider's object, 0 to 31.</summary>
    internal int Layer => GameObject.Layer & 31;

    internal PhysicsWorld? World => GameObject?.engine.Physics;

    protected override void OnEnable() => World?.ColliderEnabled(this);

    protected override void OnDisable() => World?.ColliderDisabled(this);

    /// <summary>Called when the shape or its settings change: the collider is rebuilt before the next step or query.</summary>
    protected void OnShapeChanged()
    {
        if (inSimulation) World?.ColliderChanged(this);
    }

    /// <summary>Puts the collider into the simulation, on <paramref name="rb"/>'s body or on a static body of its own.</summary>
    internal virtual void Attach(PhysicsWorld physics, Rigidbody? rb)
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        Vector3 offset;
        Quaternion rotation;
        if (rb is not null)
        {
            var bodyTransform = rb.Transform;
            var inverse = Quaternion.Conjugate(bodyTransform.Rotation);
            offset = Vector3.Transform(Transform.TransformPoint(LocalCenter) - bodyTransform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * Transform.Rotation);
            body = rb.body!;
        }
        else
        {
            offset = LocalCenter * scale;
            rotation = Quaternion.Identity;
            body = physics.CreateStaticBody(this, Transform.Position, Transform.Rotation);
        }
        attachedScale = scale;
        shape = BuildShape(offset, rotation, scale);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        attached = rb;
        rb?.ColliderAttached(this);
    }

    /// <summary>Takes the collider out of the simulation.</summary>
    internal virtual void Detach(PhysicsWorld physics)
    {
        if (attached is { } rb)
        {
            if (rb.body is { } b && shape is not null && shape.RigidBody == b)
            {
                physics.EndContactsOfShape(b, shape.ShapeId);
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            rb.ColliderDetached(this);
        }
        else if (body is not null)
        {
            physics.RemoveStaticBody(body);
        }
        ClearSimulationState();
    }

    /// <summary>Forgets the simulation state after the body carrying the shape was removed.</summary>
    internal void ClearSimulationState()
    {
        attached = null;
        body = null;
        shape = null;
    }

    /// <summary>Moves a static collider's body to where its transform now is.</summary>
    internal virtual void PushPose()
    {
        if (body is null) return;
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
    }

    /// <summary>Has the library's tree list the potential pairs of the collider's shapes anew.</summary>
    internal virtual void ListPairsAnew(DynamicTree tree)
    {
        if (shape?.RigidBody is not null) tree.Update(shape);
    }

    /// <summary>Resizes the shape in place for a new world scale; false when it must be rebuilt instead.</summary>
    internal virtual bool TryRescale(Vector3 scale) => false;

    /// <summary>The shape's centre in the object's local space.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Builds the Jitter2 shape, placed at <paramref name="offset"/> and turned by <paramref name="rotation"/> in the body's frame.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 offset, Quaternion rotation, Vector3 scale);

    internal static bool IsIdentity(Vector3 offset, Quaternion rotation)
        => offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-6f;
}
