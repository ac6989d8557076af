namespace Corebreaker.Platform;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> changes the body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting for one physics step: Δv = F·dt / mass.</summary>
    Force,

    /// <summary>An instant impulse: Δv = J / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration acting for one physics step, whatever the mass: Δv = a·dt.</summary>
    Acceleration,
}
