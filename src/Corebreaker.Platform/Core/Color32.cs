namespace Corebreaker.Platform;

/// <summary>A colour of four bytes: red, green, blue and alpha.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>The colour as RGBA floats from 0 to 1.</summary>
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A float colour rounded to bytes (each channel clamped to 0..1 first).</summary>
    public static Color32 From(Color c)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Color32(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
