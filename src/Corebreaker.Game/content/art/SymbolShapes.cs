using System.Numerics;

namespace Corebreaker.Game;

/// <summary>
/// Signed distances to the block symbols in a tile's own frame (centre 0, edges ±1): negative inside,
/// positive outside. Painting by distance gives smooth, anti-aliased edges at any tile size.
/// </summary>
public static class SymbolShapes
{
    public static float Distance(BlockSymbol symbol, Vector2 p) => symbol switch
    {
        BlockSymbol.Circle => p.Length() - 0.48f,
        BlockSymbol.Square => Box(p, new Vector2(0.42f, 0.42f)),
        BlockSymbol.Triangle => Triangle(p - new Vector2(0, -0.1f), 0.62f),
        BlockSymbol.Cross => MathF.Min(Box(p, new Vector2(0.52f, 0.15f)), Box(p, new Vector2(0.15f, 0.52f))),
        BlockSymbol.Diamond => (MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.6f) * 0.70710677f,
        BlockSymbol.Stripes => Stripes(p),
        BlockSymbol.Star => Star(p, 0.6f, 0.45f),
        BlockSymbol.Ring => MathF.Abs(p.Length() - 0.4f) - 0.11f,
        _ => 1f,
    };

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>Three horizontal bars.</summary>
    private static float Stripes(Vector2 p)
    {
        var d = float.MaxValue;
        for (var i = -1; i <= 1; i++) d = MathF.Min(d, Box(p - new Vector2(0, i * 0.36f), new Vector2(0.5f, 0.1f)));
        return d;
    }

    /// <summary>An equilateral triangle pointing up, of circumradius about <paramref name="r"/>.</summary>
    private static float Triangle(Vector2 p, float r)
    {
        const float k = 1.7320508f;
        var x = MathF.Abs(p.X) - r;
        var y = p.Y + r / k;
        if (x + k * y > 0f)
        {
            var nx = (x - k * y) / 2f;
            var ny = (-k * x - y) / 2f;
            x = nx; y = ny;
        }
        x -= Math.Clamp(x, -2f * r, 0f);
        return -MathF.Sqrt(x * x + y * y) * MathF.Sign(y);
    }

    /// <summary>A five-pointed star with outer radius <paramref name="r"/>; <paramref name="inner"/> sets how deep the notches are.</summary>
    private static float Star(Vector2 p, float r, float inner)
    {
        // Fold the plane into one of ten sectors and measure against the edge from tip to notch.
        const int n = 5;
        var an = MathF.PI / n;
        var angle = MathF.Atan2(p.X, p.Y);
        var sector = angle - 2 * an * MathF.Floor((angle + an) / (2 * an));
        var len = p.Length();
        var q = new Vector2(MathF.Abs(MathF.Sin(sector)) * len, MathF.Cos(sector) * len);
        var tip = new Vector2(0, r);
        var notch = new Vector2(MathF.Sin(an), MathF.Cos(an)) * (r * inner);
        var e = notch - tip;
        var w = q - tip;
        var h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
        var dist = (w - e * h).Length();
        var inside = e.X * w.Y - e.Y * w.X < 0f;
        return inside ? -dist : dist;
    }
}
