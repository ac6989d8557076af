using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>What a ray or sphere cast hit: the point, the surface normal there, the distance travelled and the collider.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space (for a sphere cast, where the sphere touched the surface).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit point, pointing out of the hit collider (towards the caster).</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the origin along the direction (for a sphere cast, the travel of its centre).</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit body's object, or of the collider's when it has no body.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
}
