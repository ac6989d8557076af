/*
 * Supplies a sphere's world bounds and its physics shape, both sized by the largest scale axis
 * because a sphere cannot stretch unevenly. A changed radius or centre calls OnShapeChanged; a
 * changed scale can go through TryRescale, which resizes the existing shape in place.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

/// <summary>A sphere collider of <see cref="Radius"/> (scaled by the largest axis of the object's scale), centred at <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; OnShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; OnShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center;

    public override Bounds Bounds
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return new Bounds(Transform.TransformPoint(center), new Vector3(2f * r));
        }
    }

    internal override bool TryRescale(Vector3 scale)
    {
        // Only the untransformed shape can be resized here; for a missing or offset shape this
        // returns false and changes nothing.
        if (shape is not ColliderSphereShape sphere) return false;
        sphere.Radius = ScaledRadius(scale);
        return true;
    }

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) gives 1.5; the floor keeps a zero scale from producing an
    /// empty sphere.
    /// </summary>
    private float ScaledRadius(Vector3 scale) => MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-4f);

    internal override RigidBodyShape BuildShape(Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var r = ScaledRadius(scale);
        if (IsIdentity(offset, rotation)) return new ColliderSphereShape(r, this);
        // The rotation is dropped, since turning a sphere about its own centre changes nothing.
        return new ColliderTransformedShape(new SphereShape(r), offset.ToJ(), JMatrix.Identity, this);
    }
}
