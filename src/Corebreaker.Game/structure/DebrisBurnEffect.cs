using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A burning piece of debris: two shells spinning in opposite senses (the inner one half as fast again) while the
/// whole object shrinks by a fifth every frame, gone after <see cref="Lifespan"/> frames.
/// </summary>
public sealed class DebrisBurnEffect : Component
{
    /// <summary>Outer spinning part.</summary>
    public GameObject? OuterShell;

    /// <summary>Inner spinning part.</summary>
    public GameObject? InnerShell;

    /// <summary>Degrees added to the outer shell's local rotation angles every frame.</summary>
    private Vector3 OuterRotateDir;

    /// <summary>Degrees added to the inner shell's local rotation angles every frame.</summary>
    private Vector3 InnerRotateDir;

    /// <summary>Frames left to live.</summary>
    public int Lifespan = 30;

    /// <summary>A physics body the effect keeps a reference to but does not use.</summary>
    public Rigidbody? RB;

    internal Vector3 OuterSpin => OuterRotateDir;
    internal Vector3 InnerSpin => InnerRotateDir;

    protected override void Awake()
    {
        OuterRotateDir = new Vector3(Rng.Range(-2.0f, 2.0f), Rng.Range(-2.0f, 2.0f), Rng.Range(-2.0f, 2.0f));
        InnerRotateDir = OuterRotateDir * -1.5f;
    }

    protected override void Update()
    {
        if (OuterShell.Exists()) OuterShell.Transform.LocalEulerAngles += OuterRotateDir;
        if (InnerShell.Exists()) InnerShell.Transform.LocalEulerAngles += InnerRotateDir;
        Lifespan -= 1;
        if (Lifespan <= 0) Destroy(GameObject);
        Transform.LocalScale *= 0.8f;
    }
}
