using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The structure's look, made once per process: the atlas texture, the emission map of every block type, the
/// base material <c>SharedMat</c> on the "structure" program, and the sky tint each glow slot leans towards.
/// </summary>
public static class StructureArt
{
    private static readonly Ahead<byte[]> atlasPixels = new(() => AtlasPainter.PaintAtlas(BlockPalette.Count));

    private static readonly Ahead<byte[][]> emissionPixels = new(() =>
        Enumerable.Range(0, BlockPalette.Count).Select(k => AtlasPainter.PaintEmission(BlockPalette.Count, k)).ToArray());

    private static readonly Lazy<Texture2D> atlas = new(() => MakeTexture("BlockAtlas", atlasPixels.Take()));

    private static readonly Lazy<List<Texture2D>> emissionMaps = new(() =>
        emissionPixels.Take().Select((rgba, k) => MakeTexture($"BlockEmission{k}", rgba)).ToList());

    /// <summary>Starts painting the atlas and the emission maps in the background; the textures are made from them where first used.</summary>
    public static void PaintAhead()
    {
        atlasPixels.Start();
        emissionPixels.Start();
    }

    /// <summary>One row of eight columns, column k showing block type k.</summary>
    public static Texture2D Atlas => atlas.Value;

    /// <summary>Emission map k lights only block type k's column.</summary>
    public static List<Texture2D> EmissionMaps => new(emissionMaps.Value);

    /// <summary>The structure's base material: the atlas, a little gloss, no glow until the glow animation adds it.</summary>
    public static Material MakeSharedMaterial()
    {
        var m = new Material(ShaderNames.Structure) { Name = "StructureShared" };
        m.MainTexture2D = Atlas;
        m.SetColor("_Color", Color.White);
        m.SetColor("_EmissionColor", Color.Black);
        m.SetFloat("_Glossiness", 0.35f);
        return m;
    }

    /// <summary>How far a glow slot's sky tint leans from neutral towards the block's colour.</summary>
    public const float GlowTintLean = 0.15f;

    /// <summary>
    /// Sky tints of the glow slots, by block type: the neutral tint leaning a little towards the block's colour, taken
    /// at the neutral tint's own brightness. The sun takes the same tint, so a strong or dark one would light the other
    /// colours wrongly (a yellow block under a blue-tinted sun turns olive); this leaves the sky a hint of the held
    /// colour and the light nearly white.
    /// </summary>
    public static List<Color> GlowSkyTints(int blockTypes = BlockPalette.Count)
    {
        var neutral = SkyArt.NeutralTint;
        var neutralLuma = Luma(neutral);
        var list = new List<Color>(blockTypes);
        for (var k = 0; k < blockTypes; k++)
        {
            var c = BlockPalette.ColorOf(k);
            var scale = neutralLuma / MathF.Max(Luma(c), 1e-3f);
            list.Add(Color.Lerp(neutral, new Color(c.R * scale, c.G * scale, c.B * scale, neutral.A), GlowTintLean));
        }
        return list;
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Gives a structure its look: the shared material, the glow slots' emission maps and sky tints.</summary>
    public static void Configure(CubicChunk chunk)
    {
        chunk.SharedMat = MakeSharedMaterial();
        chunk.EmissionColors = EmissionMaps;
        chunk.SkyboxColors = GlowSkyTints(chunk.BlockTypes);
    }

    private static Texture2D MakeTexture(string name, byte[] rgba)
    {
        var width = AtlasPainter.Width(BlockPalette.Count);
        // The painted pixels become the texture's own: they were painted for it alone.
        var t = new Texture2D(width, rgba.Length / 4 / width, rgba) { Name = name, FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp };
        t.Apply();
        return t;
    }
}
