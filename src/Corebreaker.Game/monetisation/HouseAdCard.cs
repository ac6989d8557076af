using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>The house advertisement's card: Corebreaker itself, in the overlays' colours, with a row of the block colours.</summary>
public static class HouseAdCard
{
    public static HouseAdCreative Creative => new()
    {
        Title = "COREBREAKER",
        Tagline = "Break the sculpture. Reach the core.",
        Details = "New-Game-Plus waits after the last level: more regions, same colours.",
        CallToAction = "Keep playing",
        Backdrop = new Color(0.02f, 0.03f, 0.06f, 0.97f),
        Card = OverlayStyle.Panel,
        CardEdge = OverlayStyle.PanelEdge,
        Accent = OverlayStyle.Accent,
        Text = OverlayStyle.Soft,
        ButtonText = OverlayStyle.ButtonText,
        Tiles = BlockPalette.Colors,
    };

    /// <summary>Gives the local advertising service the game's card (other services bring their own).</summary>
    public static void Apply()
    {
        if (Sdks.Ads is HouseAdsSdk house) house.Creative = Creative;
    }
}
