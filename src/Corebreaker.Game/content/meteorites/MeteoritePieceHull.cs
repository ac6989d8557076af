using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Fits a meteorite piece's solid sphere to its cube ball when the piece starts, so the meteorite touches the
/// structure (and the camera's guard) where its cubes do, not only at its centre.
/// </summary>
public sealed class MeteoritePieceHull : Component
{
    /// <summary>The smallest hull, for pieces with a tiny ball.</summary>
    public const float MinRadius = 0.5f;

    protected override void Start()
    {
        if (GetComponent<SphereCollider>() is not { } hull || GetComponent<MeteoriteGenerator>() is not { } ball) return;
        hull.Radius = MathF.Max(MinRadius, MathF.Sqrt(MathF.Max(0f, ball.SqrRadius)));
    }
}
