using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathUtil.NormalizedOrZero(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
