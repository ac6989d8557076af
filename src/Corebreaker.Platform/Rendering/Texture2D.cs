namespace Corebreaker.Platform;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>What a texture shows outside 0..1.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA8 image made by code. Pixel (0, 0) is the bottom-left corner (texture coordinate v = 0). Changes reach the
/// GPU after <see cref="Apply"/>, which bumps <see cref="Version"/>.
/// </summary>
public sealed class Texture2D
{
    private static int nextId;
    private readonly byte[] pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Id = Interlocked.Increment(ref nextId);
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A texture whose texels are <paramref name="rgba"/> itself, not a copy (images painted elsewhere, a few megabytes
    /// of them when a level's first scene is built); its length must be width × height × 4.
    /// </summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Id = Interlocked.Increment(ref nextId);
        Width = width;
        Height = height;
        pixels = rgba;
    }

    /// <summary>A texture filled with one colour.</summary>
    public Texture2D(int width, int height, Color fill) : this(width, height)
    {
        Fill(fill);
        Apply();
    }

    public int Id { get; }
    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The texels, row by row from the bottom, four bytes each (R, G, B, A).</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>The texel storage for bulk writes; call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> PixelData => pixels;

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        pixels[i] = color.R8;
        pixels[i + 1] = color.G8;
        pixels[i + 2] = color.B8;
        pixels[i + 3] = color.A8;
    }

    /// <summary>The texel at (x, y), clamped to the edges.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>The nearest texel to texture coordinates (u, v) in 0..1.</summary>
    public Color Sample(float u, float v)
        => GetPixel((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    /// <summary>Marks the texels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"Texture2D {Name} {Width}x{Height}";
}
