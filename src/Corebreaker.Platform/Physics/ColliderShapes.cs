using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corebreaker.Platform;

/// <summary>A Jitter2 shape that knows the collider it was made for; queries and filters read the owner from it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(JVector size, Collider owner) : BoxShape(size), IColliderShape
{
    /// <summary>Set anew when the physics world hands a kept shape to another collider.</summary>
    public Collider Owner { get; set; } = owner;
}

internal sealed class ColliderSphereShape(float radius, Collider owner) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A box or sphere placed off the body's origin (a child collider, or a centre offset).</summary>
internal sealed class ColliderTransformedShape(RigidBodyShape inner, JVector translation, JMatrix transform, Collider owner)
    : TransformedShape(inner, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangleShape(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>Set when its chunk body is retired: it touches and is found by nothing while it waits to be removed.</summary>
    public bool Retired;

    /// <summary>Whether <paramref name="proxy"/> is a triangle of a retired chunk.</summary>
    public static bool IsRetired(object proxy) => proxy is ColliderTriangleShape { Retired: true };
}
