/*
 * Checks the generated art for blocks: the atlas, the symbols, the emission maps, the shared
 * material and the colour gradients. The block type is the common index: it picks the atlas
 * column, the palette colour, the symbol, the emission map and the gradient, so reordering one of
 * these without the others breaks the tests. Pixels are sampled through At and colours compared
 * through Distance, with no window involved.
 */
using System.Numerics;
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.content;

public sealed class BlockArtTests
{
    private const int Tile = AtlasPainter.DefaultTileSize;

    /// <summary>
    /// Maps x and y from -1..1 within a tile to a pixel: x = 0.7 lands at 0.85 of the tile's width.
    /// Keep x below 1, since 1 gives the first pixel of the next column.
    /// </summary>
    private static Color At(Texture2D t, int column, float x, float y)
        => t.GetPixel(column * Tile + (int)((x + 1f) / 2f * Tile), (int)((y + 1f) / 2f * Tile));

    /// <summary>
    /// Straight-line distance in RGB; alpha is ignored, so fading has to be checked apart from
    /// colour.
    /// </summary>
    private static float Distance(Color a, Color b)
        => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void The_atlas_is_one_row_of_eight_square_columns()
    {
        var atlas = StructureArt.Atlas;
        Assert.Equal(8 * Tile, atlas.Width);
        Assert.Equal(Tile, atlas.Height);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)]
    public void Each_column_shows_its_block_types_colour_on_the_face(int type)
    {
        // x = 0.7 lies beside the symbol, on the plain face, which is expected at 0.88 of the
        // palette colour's brightness.
        var face = At(StructureArt.Atlas, type, 0.7f, 0f);
        Assert.True(Distance(face, BlockPalette.ColorOf(type) * 0.88f) < 0.06f, $"column {type} face is {face}");
    }

    [Fact]
    public void The_block_colours_are_far_apart()
    {
        for (var a = 0; a < BlockPalette.Count; a++)
            for (var b = a + 1; b < BlockPalette.Count; b++)
                Assert.True(Distance(BlockPalette.Colors[a], BlockPalette.Colors[b]) > 0.25f, $"colours {a} and {b} are too close");
    }

    [Fact]
    public void Every_block_type_has_a_symbol_of_its_own_shape()
    {
        Assert.Equal(BlockPalette.Count, BlockPalette.Symbols.Distinct().Count());
        const int n = 64;
        // Samples the symbol at the centres of a 64 by 64 grid over -1..1, row by row; a negative
        // distance means inside. The first sample is at 0.5 / 64 * 2 - 1, about -0.98, on both
        // axes.
        bool[] Mask(BlockSymbol s)
        {
            var m = new bool[n * n];
            for (var i = 0; i < n * n; i++)
                m[i] = SymbolShapes.Distance(s, new Vector2((i % n + 0.5f) / n * 2 - 1, (i / n + 0.5f) / n * 2 - 1)) < 0f;
            return m;
        }
        var masks = BlockPalette.Symbols.Select(Mask).ToArray();
        foreach (var m in masks)
        {
            var filled = m.Count(x => x) / (float)(n * n);
            // Between 328 and 2048 of the 4096 samples must be inside, so a symbol is neither a
            // speck nor most of the face.
            Assert.InRange(filled, 0.08f, 0.5f);
        }
        for (var a = 0; a < masks.Length; a++)
            for (var b = a + 1; b < masks.Length; b++)
            {
                // Share of the two silhouettes' union that only one of them covers.
                var differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second)
                             / (float)masks[a].Zip(masks[b]).Count(p => p.First || p.Second);
                // Identical masks give 0 and disjoint ones 1. Two symbols of 1000 samples sharing
                // 900 differ in 200 of a union of 1100, about 0.18, and pass.
                Assert.True(differ > 0.12f, $"symbols {BlockPalette.Symbols[a]} and {BlockPalette.Symbols[b]} look alike ({differ:P0})");
            }
    }

    [Fact]
    public void Symbols_stand_out_from_their_face_and_sit_upright()
    {
        var atlas = StructureArt.Atlas;
        // The triangle (type 2) points up: v = 0.75 is inside it, v = 0.25 below its base.
        var inside = At(atlas, 2, 0f, 0.5f);
        var below = At(atlas, 2, 0f, -0.5f);
        // Compares summed channels; an atlas painted upside down would swap the two samples and
        // fail.
        Assert.True(inside.R + inside.G + inside.B > below.R + below.G + below.B + 0.4f);
        for (var k = 0; k < 8; k++)
        {
            var face = At(atlas, k, 0.7f, 0f);
            // A ring is hollow at its centre, so it is sampled at 0.4, on its band.
            var centre = At(atlas, k, BlockPalette.Symbols[k] == BlockSymbol.Ring ? 0.4f : 0f, 0f);
            Assert.True(Distance(face, centre) > 0.25f, $"symbol of {k} does not stand out");
        }
    }

    [Theory]
    [InlineData(0)] [InlineData(3)] [InlineData(7)]
    public void An_emission_map_lights_its_own_column_only(int lit)
    {
        var map = StructureArt.EmissionMaps[lit];
        Assert.Equal(StructureArt.Atlas.Width, map.Width);
        var pixels = map.Pixels;
        var brightest = 0;
        for (var y = 0; y < map.Height; y++)
            for (var x = 0; x < map.Width; x++)
            {
                // Four bytes per pixel, rows one after another; the level is the strongest of the
                // first three, leaving out the fourth.
                var i = (y * map.Width + x) * 4;
                var level = Math.Max(pixels[i], Math.Max(pixels[i + 1], pixels[i + 2]));
                // x / Tile is the pixel's column; outside the lit one even a level of 1 fails, so
                // no glow may spill over the border.
                if (x / Tile != lit) Assert.Equal(0, level);
                else brightest = Math.Max(brightest, level);
            }
        // Without this an entirely black map would pass.
        Assert.True(brightest > 200);
    }

    [Fact]
    public void There_is_an_emission_map_per_block_type()
    {
        var maps = StructureArt.EmissionMaps;
        Assert.Equal(8, maps.Count);
        // Catches a list that repeats one map for several types.
        Assert.Equal(8, maps.Distinct().Count());
    }

    [Fact]
    public void The_shared_material_draws_the_atlas_on_the_structure_program()
    {
        var m = StructureArt.MakeSharedMaterial();
        Assert.Equal(ShaderNames.Structure, m.ShaderName);
        Assert.Same(StructureArt.Atlas, m.MainTexture2D);
        // Each call makes a new material while the atlas stays shared, so a change to one
        // structure's material does not show on another's.
        Assert.NotSame(m, StructureArt.MakeSharedMaterial());
    }

    [Fact]
    public void Trails_and_particles_take_their_block_types_colour_and_fade_out()
    {
        var trails = BlockGradients.TrailGradients();
        var particles = BlockGradients.ParticlesGradients();
        Assert.Equal(8, trails.Count);
        Assert.Equal(8, particles.Count);
        for (var k = 0; k < 8; k++)
        {
            // Trails are sampled at 0.35 and particles at 0.3, where each gradient must show the
            // pure palette colour; moving the colour keys can break this.
            Assert.True(Distance(trails[k].Evaluate(0.35f), BlockPalette.ColorOf(k)) < 0.01f);
            Assert.True(Distance(particles[k].Evaluate(0.3f), BlockPalette.ColorOf(k)) < 0.01f);
            // Alpha must be exactly 0 at the end, so nothing visible is left to pop out when the
            // effect ends.
            Assert.Equal(0f, trails[k].Evaluate(1f).A);
            Assert.Equal(0f, particles[k].Evaluate(1f).A);
            Assert.Equal(1f, particles[k].Evaluate(0f).A);
        }
        Assert.Equal(BlockPalette.Colors, BlockGradients.EmissionColors());
    }
}
