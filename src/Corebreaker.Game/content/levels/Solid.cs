using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// A solid for sculpting level shapes: a test of whether a cell centre lies inside, and a box that holds every such
/// centre. Solids combine with | (union), &amp; (intersection) and - (difference), and are turned into cells by
/// <see cref="Cells"/>. Coordinates are cell units with y up; the front of a sculpture faces −z.
/// </summary>
public sealed class Solid
{
    private readonly Func<Vector3, bool> inside;

    public Solid(Vector3 min, Vector3 max, Func<Vector3, bool> inside)
    {
        Min = min;
        Max = max;
        this.inside = inside;
    }

    /// <summary>Lower corner of the box that holds the solid.</summary>
    public Vector3 Min { get; }

    /// <summary>Upper corner of the box that holds the solid.</summary>
    public Vector3 Max { get; }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z && inside(p);

    public static Solid operator |(Solid a, Solid b)
        => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max), p => a.Contains(p) || b.Contains(p));

    public static Solid operator &(Solid a, Solid b)
        => new(Vector3.Max(a.Min, b.Min), Vector3.Min(a.Max, b.Max), p => a.Contains(p) && b.Contains(p));

    public static Solid operator -(Solid a, Solid b) => new(a.Min, a.Max, p => a.Contains(p) && !b.Contains(p));

    /// <summary>Every integer cell whose centre lies inside.</summary>
    public HashSet<Vector3Int> Cells()
    {
        var cells = new HashSet<Vector3Int>();
        var lo = Vector3Int.FloorToInt(Min);
        var hi = Vector3Int.FloorToInt(Max + Vector3.One);
        for (var x = lo.x; x <= hi.x; x++)
            for (var y = lo.y; y <= hi.y; y++)
                for (var z = lo.z; z <= hi.z; z++)
                    if (Contains(new Vector3(x, y, z))) cells.Add(new Vector3Int(x, y, z));
        return cells;
    }

    // ---- primitives ----

    public static Solid Sphere(Vector3 c, float r) => Ellipsoid(c, new Vector3(r));

    public static Solid Ellipsoid(Vector3 c, Vector3 radii)
        => new(c - radii, c + radii, p =>
        {
            var d = (p - c) / radii;
            return d.LengthSquared() <= 1f;
        });

    /// <summary>A box of cell centres from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static Solid Box(Vector3 min, Vector3 max) => new(min, max, _ => true);

    /// <summary>An upright cylinder around the vertical line through (cx, cz), from y0 to y1.</summary>
    public static Solid CylinderY(float cx, float cz, float r, float y0, float y1)
        => new(new(cx - r, y0, cz - r), new(cx + r, y1, cz + r), p => Sq(p.X - cx) + Sq(p.Z - cz) <= r * r);

    /// <summary>A cylinder lying along z around the line through (cx, cy), from z0 to z1.</summary>
    public static Solid CylinderZ(float cx, float cy, float r, float z0, float z1)
        => new(new(cx - r, cy - r, z0), new(cx + r, cy + r, z1), p => Sq(p.X - cx) + Sq(p.Y - cy) <= r * r);

    /// <summary>An upright cone (or frustum) around (cx, cz): radius r0 at y0 narrowing or widening to r1 at y1.</summary>
    public static Solid ConeY(float cx, float cz, float y0, float r0, float y1, float r1)
    {
        var r = MathF.Max(r0, r1);
        return new(new(cx - r, MathF.Min(y0, y1), cz - r), new(cx + r, MathF.Max(y0, y1), cz + r), p =>
        {
            var t = (p.Y - y0) / (y1 - y0);
            var rr = r0 + (r1 - r0) * t;
            return Sq(p.X - cx) + Sq(p.Z - cz) <= rr * rr;
        });
    }

    /// <summary>A ring around the vertical axis through <paramref name="c"/>: tube radius r at distance R.</summary>
    public static Solid TorusY(Vector3 c, float R, float r)
        => new(c - new Vector3(R + r, r, R + r), c + new Vector3(R + r, r, R + r), p =>
        {
            var q = MathF.Sqrt(Sq(p.X - c.X) + Sq(p.Z - c.Z)) - R;
            return q * q + Sq(p.Y - c.Y) <= r * r;
        });

    /// <summary>The points within <paramref name="r"/> of <paramref name="c"/> in the taxicab measure: a double pyramid.</summary>
    public static Solid Octahedron(Vector3 c, float r)
        => new(c - new Vector3(r), c + new Vector3(r), p => MathF.Abs(p.X - c.X) + MathF.Abs(p.Y - c.Y) + MathF.Abs(p.Z - c.Z) <= r);

    /// <summary>A flat ring: distance from the axis <paramref name="normal"/> through c between rInner and rOuter, thickness 2 × halfThickness.</summary>
    public static Solid Annulus(Vector3 c, Vector3 normal, float rInner, float rOuter, float halfThickness)
    {
        var n = Vector3.Normalize(normal);
        var e = new Vector3(rOuter + halfThickness);
        return new(c - e, c + e, p =>
        {
            var d = p - c;
            var h = Vector3.Dot(d, n);
            if (MathF.Abs(h) > halfThickness) return false;
            var radial = (d - h * n).Length();
            return radial >= rInner && radial <= rOuter;
        });
    }

    /// <summary>
    /// A glyph drawn from rows of text ('#' solid, anything else empty, the first row at the top), each pixel a
    /// square of <paramref name="scale"/> cells, extruded along z from z0 to z1; its lower left corner at (x0, y0).
    /// </summary>
    public static Solid Glyph(string[] rows, int scale, float x0, float y0, float z0, float z1)
    {
        var w = rows.Max(r => r.Length);
        var h = rows.Length;
        return new(new(x0, y0, z0), new(x0 + w * scale - 1, y0 + h * scale - 1, z1), p =>
        {
            var col = (int)MathF.Floor((p.X - x0) / scale);
            var row = h - 1 - (int)MathF.Floor((p.Y - y0) / scale);
            return row >= 0 && row < h && col >= 0 && col < rows[row].Length && rows[row][col] == '#';
        });
    }

    /// <summary>Any test of a point, held in a box.</summary>
    public static Solid Where(Vector3 min, Vector3 max, Func<Vector3, bool> inside) => new(min, max, inside);

    private static float Sq(float v) => v * v;
}
