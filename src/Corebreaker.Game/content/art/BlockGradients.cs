using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The per-block-type colour tables of the level catalogue: display colours, trail gradients and particle
/// colour-over-lifetime gradients, all derived from <see cref="BlockPalette"/> so that every effect matches its cube.
/// </summary>
public static class BlockGradients
{
    /// <summary>Display and emission colour of each block type.</summary>
    public static List<Color> EmissionColors(int blockTypes = BlockPalette.Count)
    {
        var list = new List<Color>(blockTypes);
        for (var k = 0; k < blockTypes; k++) list.Add(BlockPalette.ColorOf(k));
        return list;
    }

    /// <summary>A trail that starts as a hot, pale version of the colour and thins out to nothing.</summary>
    public static Gradient Trail(int blockType)
    {
        var c = BlockPalette.ColorOf(blockType);
        var g = new Gradient();
        g.SetKeys(
            new[] { new Gradient.ColorKey(Color.Lerp(c, Color.White, 0.55f), 0f), new Gradient.ColorKey(c, 0.35f), new Gradient.ColorKey(c * 0.7f, 1f) },
            new[] { new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(0.75f, 0.4f), new Gradient.AlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>Particles flash near white, take the block colour, then fade out.</summary>
    public static Gradient Particles(int blockType)
    {
        var c = BlockPalette.ColorOf(blockType);
        var g = new Gradient();
        g.SetKeys(
            new[] { new Gradient.ColorKey(Color.Lerp(c, Color.White, 0.7f), 0f), new Gradient.ColorKey(c, 0.3f), new Gradient.ColorKey(c * 0.6f, 1f) },
            new[] { new Gradient.AlphaKey(1f, 0f), new Gradient.AlphaKey(0.85f, 0.5f), new Gradient.AlphaKey(0f, 1f) });
        return g;
    }

    public static List<Gradient> TrailGradients(int blockTypes = BlockPalette.Count)
        => Enumerable.Range(0, blockTypes).Select(Trail).ToList();

    public static List<Gradient> ParticlesGradients(int blockTypes = BlockPalette.Count)
        => Enumerable.Range(0, blockTypes).Select(Particles).ToList();

    /// <summary>Gives the level catalogue its per-type colour tables.</summary>
    public static void Configure(LevelDirector director, int blockTypes = BlockPalette.Count)
    {
        director.emissionColors = EmissionColors(blockTypes);
        director.TrailGradients = TrailGradients(blockTypes);
        director.ParticlesGradients = ParticlesGradients(blockTypes);
    }
}
