namespace Corebreaker.Platform;

/// <summary>Base of every collider: a shape on an object, solid or a trigger, joining the nearest body above it.</summary>
public abstract partial class Collider : Component
{
    private bool isTrigger;

    /// <summary>A trigger reports overlaps and takes no part in contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; OnShapeChanged(); }
    }

    /// <summary>Called when the shape or its settings change; the physics layer rebuilds what it must.</summary>
    protected virtual void OnShapeChanged() { }
}
