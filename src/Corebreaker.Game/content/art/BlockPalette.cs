using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The look of the eight block types: a colour and a symbol each. The colours are spread over hue and
/// lightness so that neighbours stay apart for the common kinds of colour blindness; the symbols make every
/// type recognisable without colour at all.
/// </summary>
public static class BlockPalette
{
    public const int Count = 8;

    /// <summary>Base colour of each block type, indexed by block type.</summary>
    public static readonly Color[] Colors =
    {
        Color.FromHex("#e84a3c"), // 0 coral red
        Color.FromHex("#2f8fe6"), // 1 azure
        // A warm yellow: a greener one turns olive in shade and under the cool light of other held colours.
        Color.FromHex("#ffd21f"), // 2 sunflower
        Color.FromHex("#2fbf71"), // 3 emerald
        Color.FromHex("#9b5de5"), // 4 violet
        Color.FromHex("#ff8c1a"), // 5 tangerine
        Color.FromHex("#ff6fb5"), // 6 pink
        Color.FromHex("#3fd6d0"), // 7 aqua
    };

    /// <summary>Symbol of each block type, indexed by block type.</summary>
    public static readonly BlockSymbol[] Symbols =
    {
        BlockSymbol.Circle, BlockSymbol.Square, BlockSymbol.Triangle, BlockSymbol.Cross,
        BlockSymbol.Diamond, BlockSymbol.Stripes, BlockSymbol.Star, BlockSymbol.Ring,
    };

    /// <summary>The colour of a block type; types past the palette reuse it in order.</summary>
    public static Color ColorOf(int blockType) => Colors[((blockType % Count) + Count) % Count];

    public static BlockSymbol SymbolOf(int blockType) => Symbols[((blockType % Count) + Count) % Count];
}
