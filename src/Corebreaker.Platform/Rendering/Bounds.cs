/*
 * An axis-aligned box stored as centre and size; extents and corners are derived from these on
 * each read. Corner setters and both Encapsulate overloads go through SetMinMax, which turns two
 * corners back into the stored form.
 */
using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents
    {
        readonly get => Size * 0.5f;
        set => Size = value * 2f;
    }

    public Vector3 Min
    {
        readonly get => Center - Extents;
        // Moves this corner only: the current Max is read before anything is stored, so the
        // opposite corner stays put.
        set => SetMinMax(value, Max);
    }

    public Vector3 Max
    {
        readonly get => Center + Extents;
        set => SetMinMax(Min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // Size comes first because the centre is built from it: corners 2 and 6 on an axis give
        // size 4, centre 4. Corners are not sorted, so min above max yields a negative size that
        // Contains rejects for every point.
        Size = max - min;
        Center = min + Size * 0.5f;
    }

    /// <summary>Grows the box so that it holds <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>
    /// A default box counts as a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Bounds other)
    {
        SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    public readonly bool Contains(Vector3 point)
    {
        var min = Min; var max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        // Boxes overlap only if their ranges meet on all three axes; touching faces count.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Size: {Size}";
}
