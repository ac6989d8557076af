/*
 * Turns a local box into a Jitter2 shape. Setting a different size or centre asks for a rebuild
 * through OnShapeChanged, while a new scale alone may resize the existing shape in place through
 * TryRescale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

/// <summary>A box collider: <see cref="Size"/> in the object's local units, centred at <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; OnShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; OnShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    public override Bounds Bounds => WorldBounds(center, size);

    internal override bool TryRescale(Vector3 scale)
    {
        // An offset or turned box is a ColliderTransformedShape, whose translation was worked out
        // from the old scale, so it must be rebuilt.
        if (shape is not ColliderBoxShape box) return false;
        box.Size = Extents(scale);
        return true;
    }

    /// <summary>
    /// Keeps each side at 0.0001 or more: size (2, 0, 1) at scale 3 gives (6, 0.0001, 3).
    /// </summary>
    private JVector Extents(Vector3 scale) => Vector3.Max(size * scale, new Vector3(1e-4f)).ToJ();

    internal override RigidBodyShape BuildShape(Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var extents = Extents(scale);
        if (IsIdentity(offset, rotation)) return World is { } physics ? physics.TakeBoxShape(extents, this) : new ColliderBoxShape(extents, this);
        return new ColliderTransformedShape(new BoxShape(extents), offset.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()), this);
    }
}
