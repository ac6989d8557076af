namespace Corebreaker.Platform;

/// <summary>
/// The smaller copies of an RGBA8 image that trilinear sampling reads, made on the CPU: each level halves the last,
/// rounding down, to 1 × 1, and every texel is the rounded mean of the 2 × 2 texels it covers (along a side of 1 the
/// one texel counts twice; of an odd side the last texel is left out). Asking the software OpenGL driver to make them instead cost about 140 ms on the
/// first use, which fell in the first frame a player sees.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> × <paramref name="height"/> image has, the image itself included.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes a full chain of a <paramref name="width"/> × <paramref name="height"/> image takes, the image itself included.</summary>
    public static long ByteCount(int width, int height)
    {
        long total = 0;
        for (int i = 0, n = LevelCount(width, height), w = width, h = height; i < n; i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
            total += (long)w * h * 4;
        return total;
    }

    /// <summary>
    /// Every level of the chain, the image first, one after the other without gaps (the layout an upload of several
    /// levels reads), and the number of levels.
    /// </summary>
    public static (byte[] Levels, int Count) Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Check(rgba, width, height);
        var levels = new byte[ByteCount(width, height)];
        return (levels, BuildInto(rgba, width, height, levels));
    }

    /// <summary>
    /// Writes the chain into the first <see cref="ByteCount"/> bytes of <paramref name="destination"/> (a buffer kept
    /// from one upload to the next, so that no upload allocates one) and returns the number of levels.
    /// </summary>
    public static int BuildInto(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> destination)
    {
        Check(rgba, width, height);
        if (destination.Length < ByteCount(width, height))
            throw new ArgumentException("The destination is smaller than the chain.", nameof(destination));
        var count = LevelCount(width, height);
        rgba.CopyTo(destination);
        int at = 0, sw = width, sh = height;
        for (var i = 1; i < count; i++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            var next = at + sw * sh * 4;
            Halve(destination.Slice(at, sw * sh * 4), sw, sh, destination.Slice(next, dw * dh * 4), dw, dh);
            at = next;
            (sw, sh) = (dw, dh);
        }
        return count;
    }

    private static void Check(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (var x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                var o = (y * dw + x) * 4;
                for (var k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }
}
