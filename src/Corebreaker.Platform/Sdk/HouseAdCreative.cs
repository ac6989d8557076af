namespace Corebreaker.Platform;

/// <summary>What a house advertisement's card says and how it is coloured; the game supplies its own.</summary>
public sealed record HouseAdCreative
{
    public string Title { get; init; } = "HOUSE AD";
    public string Tagline { get; init; } = "";
    public string Details { get; init; } = "";
    public string CallToAction { get; init; } = "Continue";
    public Color Backdrop { get; init; } = new(0.02f, 0.03f, 0.06f, 0.96f);
    public Color Card { get; init; } = new(0.07f, 0.09f, 0.15f, 1f);
    public Color CardEdge { get; init; } = new(1f, 1f, 1f, 0.14f);
    public Color Accent { get; init; } = new(0.96f, 0.78f, 0.19f);
    public Color Text { get; init; } = new(0.78f, 0.82f, 0.9f);
    public Color ButtonText { get; init; } = new(0.05f, 0.06f, 0.1f);

    /// <summary>Coloured tiles drawn in a row on the card, as its picture.</summary>
    public IReadOnlyList<Color> Tiles { get; init; } = Array.Empty<Color>();
}
