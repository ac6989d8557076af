/*
 * Records collision and trigger reports as they arrive, for tests to read afterwards. A contact is
 * stored before OnContact runs, so a callback that destroys objects or throws still leaves its own
 * entry in both lists.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Physics;

/// <summary>A component that writes down every report it gets.</summary>
public sealed class ContactLog : Component
{
    public readonly List<Collision> Contacts = new();
    public readonly List<string> Events = new();
    public Action<Collision>? OnContact;

    protected override void OnCollisionEnter(Collision collision)
    {
        Contacts.Add(collision);
        Events.Add($"enter {collision.Collider.Name}");
        OnContact?.Invoke(collision);
    }

    protected override void OnTriggerStay(Collider other) => Events.Add($"stay {other.Name}");

    protected override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Name}");
}
