using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The exact overlap test of a triangle and an axis-aligned box by separating axes: the box's three face normals, the
/// triangle's normal and the nine cross products of the triangle's edges with the box's axes. Touching counts as
/// overlapping (closed sets), so a surface lying exactly on a face between two cells marks both and never falls
/// through the gap between them.
/// </summary>
public static class TriangleBoxOverlap
{
    /// <summary>True when the triangle (a, b, c) and the box of the given centre and half size share a point.</summary>
    public static bool Overlaps(Vector3 center, float halfSize, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = a - center;
        var v1 = b - center;
        var v2 = c - center;
        if (Separates(Vector3.UnitX, v0, v1, v2, halfSize)) return false;
        if (Separates(Vector3.UnitY, v0, v1, v2, halfSize)) return false;
        if (Separates(Vector3.UnitZ, v0, v1, v2, halfSize)) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        if (Separates(Vector3.Cross(e0, e1), v0, v1, v2, halfSize)) return false;
        Span<Vector3> edges = stackalloc Vector3[] { e0, e1, e2 };
        foreach (var e in edges)
        {
            if (Separates(Vector3.Cross(e, Vector3.UnitX), v0, v1, v2, halfSize)) return false;
            if (Separates(Vector3.Cross(e, Vector3.UnitY), v0, v1, v2, halfSize)) return false;
            if (Separates(Vector3.Cross(e, Vector3.UnitZ), v0, v1, v2, halfSize)) return false;
        }
        return true;
    }

    /// <summary>True when the axis strictly separates the triangle (relative to the box centre) from the box.</summary>
    private static bool Separates(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, float halfSize)
    {
        float p0 = Vector3.Dot(axis, v0), p1 = Vector3.Dot(axis, v1), p2 = Vector3.Dot(axis, v2);
        var radius = halfSize * (MathF.Abs(axis.X) + MathF.Abs(axis.Y) + MathF.Abs(axis.Z));
        return MathF.Min(p0, MathF.Min(p1, p2)) > radius || MathF.Max(p0, MathF.Max(p1, p2)) < -radius;
    }
}
