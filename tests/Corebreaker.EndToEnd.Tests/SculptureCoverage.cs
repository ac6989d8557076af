using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>
/// How much of a frame's middle shows the sculpture: pixels whose hue is close to one of the level's block colours,
/// saturated and bright enough not to be sky or shadow. The sky is a gradient of at most one such hue, so the check
/// also asks for more than one block colour.
/// </summary>
public sealed class SculptureCoverage
{
    private const float HueTolerance = 16f;

    private SculptureCoverage(double total, IReadOnlyDictionary<int, double> byType, double dark)
    {
        Total = total;
        ByType = byType;
        Dark = dark;
    }

    /// <summary>The fraction of the middle region whose pixels match any block colour of the level.</summary>
    public double Total { get; }

    /// <summary>The fraction of the middle region matching each block type.</summary>
    public IReadOnlyDictionary<int, double> ByType { get; }

    /// <summary>The fraction of the middle region that is near black (no light, no colour).</summary>
    public double Dark { get; }

    /// <summary>Block types that cover at least <paramref name="fraction"/> of the middle.</summary>
    public int TypesAbove(double fraction) => ByType.Count(kv => kv.Value >= fraction);

    public override string ToString()
        => $"{Total:P1} of the middle, {Dark:P1} dark ({string.Join(", ", ByType.OrderBy(kv => kv.Key).Select(kv => $"type {kv.Key}: {kv.Value:P1}"))})";

    /// <summary>Measures the middle <paramref name="middle"/> × <paramref name="middle"/> of the image.</summary>
    public static SculptureCoverage Measure(PngImage image, IReadOnlyList<int> blockTypes, double middle = 0.5)
    {
        var hues = blockTypes.Distinct().Select(t => (type: t, hue: Hsv(BlockPalette.ColorOf(t)).h)).ToArray();
        int x0 = (int)(image.Width * (1 - middle) / 2), x1 = image.Width - x0;
        int y0 = (int)(image.Height * (1 - middle) / 2), y1 = image.Height - y0;
        var counts = hues.ToDictionary(h => h.type, _ => 0);
        var matched = 0;
        var dark = 0;
        var total = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                total++;
                var (r, g, b, _) = image[x, y];
                var (h, s, v) = Hsv(Color.FromBytes(r, g, b));
                if (v < 0.1f) dark++;
                if (s < 0.3f || v < 0.18f) continue;
                var best = -1;
                var bestDistance = HueTolerance;
                foreach (var (type, hue) in hues)
                {
                    var d = MathF.Abs(h - hue);
                    d = MathF.Min(d, 360f - d);
                    if (d <= bestDistance) { bestDistance = d; best = type; }
                }
                if (best < 0) continue;
                matched++;
                counts[best]++;
            }
        return new SculptureCoverage(matched / (double)total, counts.ToDictionary(kv => kv.Key, kv => kv.Value / (double)total), dark / (double)total);
    }

    private static (float h, float s, float v) Hsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        var s = max <= 0f ? 0f : d / max;
        if (d <= 1e-6f) return (0f, s, max);
        float h;
        if (max == c.R) h = 60f * (((c.G - c.B) / d) % 6f);
        else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
        else h = 60f * ((c.R - c.G) / d + 4f);
        if (h < 0f) h += 360f;
        return (h, s, max);
    }
}
