/*
 * Holds a colour as four floats that its arithmetic leaves unclamped, so sums and products may
 * pass 1. Limits apply only to the blend factor in Lerp and to the byte views, which clamp on
 * reading.
 */
namespace Corebreaker.Platform;

/// <summary>An RGBA colour with float channels, normally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between the two ends: a t of 1.5 gives b, not a colour beyond it.
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>A colour from 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a hex string such as "#ff8800" or "ff8800cc".</summary>
    public static Color FromHex(string hex)
    {
        // Needs at least six hex digits, or Substring throws; a seventh alone is ignored and alpha
        // stays 255.
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return s.Length >= 8 ? FromBytes(P(0), P(2), P(4), P(6)) : FromBytes(P(0), P(2), P(4));
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha scales too: opaque white times 0.5 is half transparent.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);
    /// <summary>
    /// Clamps before the byte cast, which would otherwise wrap: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
