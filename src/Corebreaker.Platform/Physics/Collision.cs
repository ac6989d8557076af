using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>One point of a contact: where it is in the world and the normal pointing out of the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>A contact report, made when two colliders begin to touch: the other object and collider and the contact points.</summary>
public sealed class Collision
{
    public Collision(GameObject other, Collider otherCollider, Collider thisCollider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity = default)
    {
        GameObject = other;
        Collider = otherCollider;
        ThisCollider = thisCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider's object (its body may sit on an ancestor: see <see cref="Platform.Collider.AttachedRigidbody"/>).</summary>
    public GameObject GameObject { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int i) => Contacts[i];
    public Transform Transform => GameObject.Transform;
    /// <summary>The other body's velocity minus this one's, as they met (before the contact was solved).</summary>
    public Vector3 RelativeVelocity { get; }
}
