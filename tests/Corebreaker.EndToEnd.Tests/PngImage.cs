/*
 * Decodes a PNG in one pass through Load: it walks the chunks, joins and inflates the image data,
 * undoes each row's filter and widens the pixels to four bytes. Rows must be handled from the top
 * down, because a filter can refer to the row above. The finished image never changes and is read
 * through the indexer. Formats outside the supported set throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>A PNG read into RGBA bytes (8-bit grey, RGB and RGBA, non-interlaced): enough to check screenshots.</summary>
public sealed class PngImage
{
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, row by row: in an image 1280 wide, (3, 2) starts at (2 × 1280
            // + 3) × 4 = 10252. The caller keeps x below Width.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the IHDR body, byte 8 is the bit depth, 9 the colour type and 12 the
                // interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit non-interlaced PNGs are read.");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body, a chunk has 4 bytes each of length, type and checksum; the
            // checksum is not verified.
            pos += 12 + length;
        }
        var channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read.") };
        // The data chunks form one compressed stream that may be cut anywhere, so it is inflated
        // only once joined. Writing left the position at the end, hence the rewind.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        var pixels = new byte[stride * height];
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has its filter number in front, so rows lie stride + 1 bytes
            // apart.
            var filter = bytes[y * (stride + 1)];
            var line = bytes.AsSpan(y * (stride + 1) + 1, stride);
            var output = pixels.AsSpan(y * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left are bytes already restored, one whole pixel away;
                // outside the image they count as 0.
                int a = i >= channels ? output[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                output[i] = (byte)(line[i] + predictor);
            }
            output.CopyTo(previous);
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            // Grey is copied to all three colours, and alpha stays 255 where the file has none.
            byte r, g, bl, al = 255;
            switch (channels)
            {
                case 1: r = g = bl = pixels[s]; break;
                case 2: r = g = bl = pixels[s]; al = pixels[s + 1]; break;
                case 3: r = pixels[s]; g = pixels[s + 1]; bl = pixels[s + 2]; break;
                default: r = pixels[s]; g = pixels[s + 1]; bl = pixels[s + 2]; al = pixels[s + 3]; break;
            }
            rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = bl; rgba[p * 4 + 3] = al;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 4, 6 the
        // estimate is 8; a and c are both 2 away, so a wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
