using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// Exact separating-axis test between a turned box and a triangle: the box's three axes, the triangle's normal and
/// the nine crossings of box axes with triangle edges. Used to skip the library's narrow phase for pairs whose boxes
/// overlap but whose shapes are clearly apart, which it would only have found not touching, at far greater cost.
/// </summary>
internal static class BoxTriangleSeparation
{
    /// <summary>
    /// Gap below which two shapes are never called apart: the library's own test works in the box's frame with its own
    /// rounding, so shapes closer than this are left to it.
    /// </summary>
    public const float Margin = 1e-3f;

    /// <summary>
    /// Whether the box (centre, orientation, half extents) and triangle (a, b, c) are farther apart than
    /// <see cref="Margin"/> along one of the thirteen axes.
    /// </summary>
    public static bool Separated(Vector3 centre, Quaternion orientation, Vector3 half, Vector3 a, Vector3 b, Vector3 c)
    {
        // In the box's frame the box is axis-aligned: its axes are the unit axes.
        var inverse = Quaternion.Conjugate(orientation);
        a = Vector3.Transform(a - centre, inverse);
        b = Vector3.Transform(b - centre, inverse);
        c = Vector3.Transform(c - centre, inverse);

        // Box axes: the triangle's extent against the box's.
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        var limit = half + new Vector3(Margin);
        if (min.X > limit.X || min.Y > limit.Y || min.Z > limit.Z) return true;
        if (max.X < -limit.X || max.Y < -limit.Y || max.Z < -limit.Z) return true;

        var e0 = b - a;
        var e1 = c - b;
        var e2 = a - c;
        if (Apart(Vector3.Cross(e0, e1), a, b, c, half)) return true;
        return Apart(new Vector3(0, -e0.Z, e0.Y), a, b, c, half)
            || Apart(new Vector3(0, -e1.Z, e1.Y), a, b, c, half)
            || Apart(new Vector3(0, -e2.Z, e2.Y), a, b, c, half)
            || Apart(new Vector3(e0.Z, 0, -e0.X), a, b, c, half)
            || Apart(new Vector3(e1.Z, 0, -e1.X), a, b, c, half)
            || Apart(new Vector3(e2.Z, 0, -e2.X), a, b, c, half)
            || Apart(new Vector3(-e0.Y, e0.X, 0), a, b, c, half)
            || Apart(new Vector3(-e1.Y, e1.X, 0), a, b, c, half)
            || Apart(new Vector3(-e2.Y, e2.X, 0), a, b, c, half);
    }

    /// <summary>Whether the triangle's and the box's projections on <paramref name="axis"/> (any length) leave a gap over the margin.</summary>
    private static bool Apart(Vector3 axis, Vector3 a, Vector3 b, Vector3 c, Vector3 half)
    {
        var lengthSquared = axis.LengthSquared();
        // A crossing of near-parallel edges says nothing.
        if (lengthSquared < 1e-12f) return false;
        var pa = Vector3.Dot(axis, a);
        var pb = Vector3.Dot(axis, b);
        var pc = Vector3.Dot(axis, c);
        var radius = Vector3.Dot(half, Vector3.Abs(axis));
        var gap = MathF.Max(MathF.Min(pa, MathF.Min(pb, pc)) - radius, -radius - MathF.Max(pa, MathF.Max(pb, pc)));
        return gap > 0f && gap * gap > Margin * Margin * lengthSquared;
    }
}
