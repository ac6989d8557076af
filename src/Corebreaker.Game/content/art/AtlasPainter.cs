using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Paints the structure's texture atlas (one row of equal square columns, column k for block type k) and its
/// emission maps as RGBA bytes, four per pixel, rows from the bottom (v = 0) up, as textures store them.
/// </summary>
public static class AtlasPainter
{
    public const int DefaultTileSize = 128;

    /// <summary>The atlas: every column shows its block type's colour, a bevelled cube face and the type's symbol.</summary>
    public static byte[] PaintAtlas(int blockTypes, int tileSize = DefaultTileSize)
        => Paint(blockTypes, tileSize, (k, p, px) => FacePixel(k, p, px));

    /// <summary>
    /// The emission map of one block type: black everywhere except that type's column, where the symbol glows
    /// brightly over a softly lit face.
    /// </summary>
    public static byte[] PaintEmission(int blockTypes, int litType, int tileSize = DefaultTileSize)
        => Paint(blockTypes, tileSize, (k, p, px) => k == litType ? GlowPixel(k, p, px) : Color.Black);

    public static int Width(int blockTypes, int tileSize = DefaultTileSize) => Math.Max(1, blockTypes) * tileSize;

    private static byte[] Paint(int blockTypes, int tile, Func<int, Vector2, float, Color> pixel)
    {
        var columns = Math.Max(1, blockTypes);
        var width = columns * tile;
        var bytes = new byte[width * tile * 4];
        var px = 2f / tile;
        // Rows are independent: paint them side by side, start-up waits for this.
        Parallel.For(0, tile, row =>
        {
            var y = (row + 0.5f) * px - 1f;
            for (var col = 0; col < width; col++)
            {
                var k = col / tile;
                var x = ((col % tile) + 0.5f) * px - 1f;
                var c = pixel(k, new Vector2(x, y), px);
                var i = (row * width + col) * 4;
                bytes[i] = c.R8; bytes[i + 1] = c.G8; bytes[i + 2] = c.B8; bytes[i + 3] = 255;
            }
        });
        return bytes;
    }

    private static Color FacePixel(int type, Vector2 p, float px)
    {
        var baseColor = BlockPalette.ColorOf(type);
        // A gentle top-lit sheen across the face.
        var face = baseColor * (0.9f + 0.1f * p.Y - 0.04f * p.LengthSquared());

        var edge = 1f - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        // Bevel: the rim catches light on its upper-left half and falls into shade on its lower-right.
        var bevel = Coverage(edge - 0.15f, px);
        var lit = (p.Y - p.X) > 0f ? 1.18f : 0.78f;
        var rim = Color.Lerp(baseColor * lit, face, bevel);
        var grout = Coverage(edge - 0.035f, px);
        var c = Color.Lerp(baseColor * 0.45f, rim, grout);

        var d = SymbolShapes.Distance(BlockPalette.SymbolOf(type), p);
        var outline = Coverage(d - 0.06f, px);
        var fill = Coverage(d, px);
        c = Color.Lerp(c, baseColor * 0.42f, 1f - outline);
        c = Color.Lerp(c, Color.Lerp(baseColor, Color.White, 0.62f), 1f - fill);
        return c with { A = 1f };
    }

    private static Color GlowPixel(int type, Vector2 p, float px)
    {
        var baseColor = BlockPalette.ColorOf(type);
        var edge = 1f - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        // Bright colours glow less: added to a lit face they would clip towards white and lose their hue.
        var strength = MathF.Min(1f, 0.5f / MathF.Max(0.2126f * baseColor.R + 0.7152f * baseColor.G + 0.0722f * baseColor.B, 1e-3f));
        var face = baseColor * (0.3f * strength * Coverage(edge - 0.035f, px));
        var d = SymbolShapes.Distance(BlockPalette.SymbolOf(type), p);
        // A soft halo around the symbol, then the symbol itself at full strength.
        var halo = MathF.Exp(-MathF.Max(d, 0f) * 9f) * 0.5f * strength;
        var c = face + baseColor * halo;
        c = Color.Lerp(c, Color.Lerp(baseColor, Color.White, 0.5f * strength), 1f - Coverage(d, px));
        return new Color(MathF.Min(c.R, 1f), MathF.Min(c.G, 1f), MathF.Min(c.B, 1f), 1f);
    }

    /// <summary>1 well outside a shape (distance above half a pixel), 0 well inside, smooth across the edge.</summary>
    private static float Coverage(float distance, float px) => MathUtil.Clamp01(distance / px + 0.5f);
}
