/*
 * Blends a colour track and a separate alpha track, each holding its own keys in time order. Both
 * constructors and SetKeys leave at least one key in each track, which Evaluate relies on when it
 * reads the first and last key. Evaluate clamps the time to 0..1, looks up the two tracks
 * independently and joins the results.
 */
namespace Corebreaker.Platform;

/// <summary>A colour gradient over 0..1 made of colour keys and alpha keys, blended linearly.</summary>
public sealed class Gradient
{
    public readonly record struct ColorKey(Color Color, float Time);
    public readonly record struct AlphaKey(float Alpha, float Time);

    private ColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    private AlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public Gradient() { }

    /// <summary>A gradient through the given colours, evenly spaced, alpha taken from the colours.</summary>
    public Gradient(params Color[] colors)
    {
        if (colors.Length == 0) return;
        var ck = new ColorKey[colors.Length];
        var ak = new AlphaKey[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            // Three colours land at 0, 0.5 and 1; a lone colour takes 0, since the division would
            // be 0/0.
            var t = colors.Length == 1 ? 0f : i / (float)(colors.Length - 1);
            ck[i] = new(colors[i], t);
            ak[i] = new(colors[i].A, t);
        }
        SetKeys(ck, ak);
    }

    public IReadOnlyList<ColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<AlphaKey> AlphaKeys => alphaKeys;

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        // Sorting works on a copy, so later changes to the caller's array do not reach the
        // gradient.
        colorKeys = colors.Length == 0 ? new[] { new ColorKey(Color.White, 0f) } : KeysByTime.Sorted(colors, static k => k.Time);
        alphaKeys = alphas.Length == 0 ? new[] { new AlphaKey(1f, 0f) } : KeysByTime.Sorted(alphas, static k => k.Time);
    }

    public Color Evaluate(float t)
    {
        t = MathUtil.Clamp01(t);
        var c = EvalColor(t);
        // The alpha stored in a colour key is overwritten here; only the alpha keys count.
        return c with { A = EvalAlpha(t) };
    }

    private Color EvalColor(float t)
    {
        if (t <= colorKeys[0].Time) return colorKeys[0].Color;
        for (var i = 1; i < colorKeys.Length; i++)
        {
            // Of two keys sharing time 0.5, t = 0.5 ends on the first and anything later blends
            // from the second, giving a hard step.
            if (t <= colorKeys[i].Time)
            {
                var a = colorKeys[i - 1]; var b = colorKeys[i];
                var span = b.Time - a.Time;
                return Color.Lerp(a.Color, b.Color, span <= 0 ? 1f : (t - a.Time) / span);
            }
        }
        return colorKeys[^1].Color;
    }

    private float EvalAlpha(float t)
    {
        if (t <= alphaKeys[0].Time) return alphaKeys[0].Alpha;
        for (var i = 1; i < alphaKeys.Length; i++)
        {
            if (t <= alphaKeys[i].Time)
            {
                var a = alphaKeys[i - 1]; var b = alphaKeys[i];
                var span = b.Time - a.Time;
                return MathUtil.LerpUnclamped(a.Alpha, b.Alpha, span <= 0 ? 1f : (t - a.Time) / span);
            }
        }
        return alphaKeys[^1].Alpha;
    }
}
