using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.OverlayBuilder;

namespace Corebreaker.Game;

/// <summary>
/// The ammo panel of the play scene: a canvas in screen pixels (the panel fits itself to the screen) holding one
/// counter card per block type. The card of the held cube's colour has a rim of that colour. A card shows the block's face, colour and symbol, as on the sculpture, so that types
/// stay apart without colour, over its count in large outlined figures.
/// </summary>
public static class AmmoPanel
{
    /// <summary>Margin between the screen edge and the panel, in pixels.</summary>
    public const float Margin = 14f;

    /// <summary>Slot of one counter, in pixels: wide enough for three figures, tall enough for the icon and the count.</summary>
    public const int SlotWidth = 64, SlotHeight = 96;

    public const int IconSize = 46;
    public const int CountSize = 26;

    public static readonly Color Card = new(0.05f, 0.07f, 0.12f, 0.72f);

    private static readonly Lazy<Texture2D[]> icons = new(MakeIcons);

    /// <summary>The block face of each block type, as the sculpture shows it.</summary>
    public static IReadOnlyList<Texture2D> Icons => icons.Value;

    /// <summary>Builds the panel under <paramref name="parent"/> (or at the scene's top) and returns its group.</summary>
    public static UI_AmmoGroup Build(Transform? parent = null, int blockTypes = BlockPalette.Count)
    {
        var canvas = OverlayBuilder.Canvas("AmmoCanvas", 5, parent, shown: true, PlayOverlays.HudShortUnits);
        var panel = Stretched("AmmoPanel", canvas.Transform);
        panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-2f * Margin, -2f * Margin);

        // The group comes before its counters, so that it lines up before they refresh within a frame: a counter that
        // has just shown 0 goes on the next frame.
        var group = panel.AddComponent<UI_AmmoGroup>(g =>
        {
            g.GroupWidth = SlotWidth;
            g.GroupHeight = SlotHeight;
        });
        for (var k = 0; k < blockTypes; k++) group.Groups.Add(Counter(panel.Transform, k));
        return group;
    }

    /// <summary>One card: anchored to the panel's top-left corner in its slot, the icon above the count.</summary>
    private static UI_BlockAmmoCounter Counter(Transform panel, int blockType)
    {
        var topLeft = new Vector2(0f, 1f);
        var o = Element($"Ammo{blockType}", panel, topLeft, new Vector2(blockType * SlotWidth, 0f),
            new Vector2(SlotWidth, SlotHeight), topLeft);
        Mark(o);

        var rim = Stretched("HeldRim", o.Transform);
        rim.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-4f, -4f);
        rim.AddComponent<Image>(i => { i.Color = Color.Clear; i.Roundness = 0.32f; i.RaycastTarget = false; });
        rim.AddComponent<AmmoCardHighlight>(h =>
        {
            h.BlockType = blockType;
            h.Lit = BlockPalette.ColorOf(blockType);
        });

        var card = Stretched("Card", o.Transform);
        card.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-10f, -10f);
        // The card takes the pointer: a press on the panel is not a shot.
        card.AddComponent<Image>(i => { i.Color = Card; i.Roundness = 0.3f; });

        var top = new Vector2(0.5f, 1f);
        var icon = Element("Icon", o.Transform, top, new Vector2(0f, -9f), new Vector2(IconSize, IconSize), top);
        icon.AddComponent<Image>(i => { i.Texture = Icons[blockType % Icons.Count]; i.RaycastTarget = false; });

        var bottom = new Vector2(0.5f, 0f);
        var number = Element("Count", o.Transform, bottom, new Vector2(0f, 7f), new Vector2(SlotWidth - 6, 34f), bottom);
        var text = number.AddComponent<Text>(t =>
        {
            t.Value = "";
            t.FontSize = CountSize;
            t.Bold = true;
            t.Outline = true;
            t.Color = Color.Lerp(BlockPalette.ColorOf(blockType), Color.White, 0.55f);
            t.Alignment = TextAnchor.MiddleCenter;
            t.RaycastTarget = false;
        });

        return o.AddComponent<UI_BlockAmmoCounter>(c =>
        {
            c.BlockType = blockType;
            c.NumberText = text;
        });
    }

    private static Texture2D[] MakeIcons()
    {
        const int tile = 64;
        var count = BlockPalette.Count;
        var atlas = AtlasPainter.PaintAtlas(count, tile);
        var width = AtlasPainter.Width(count, tile);
        var result = new Texture2D[count];
        for (var k = 0; k < count; k++)
        {
            // Repeat rather than clamp: the interface draws a texture upside down by reading it from its far edge on.
            var t = new Texture2D(tile, tile) { Name = $"AmmoIcon{k}", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
            for (var row = 0; row < tile; row++)
                atlas.AsSpan((row * width + k * tile) * 4, tile * 4).CopyTo(t.PixelData.Slice(row * tile * 4, tile * 4));
            t.Apply();
            result[k] = t;
        }
        return result;
    }
}
