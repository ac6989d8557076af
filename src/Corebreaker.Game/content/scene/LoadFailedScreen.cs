using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The overlay shown when a level's file cannot be read: a dimmed band across the screen with the notice, and the
/// two ways on: Skip (the next level) and Retry (this level again, say after the file was put back).
/// </summary>
public static class LoadFailedScreen
{
    /// <summary>Builds the overlay, inactive, ready for the structure to show; while shown it keeps <paramref name="covers"/> hidden.</summary>
    public static GameObject Build(GameObject? covers = null)
    {
        var root = new GameObject("LoadFailedScreen");
        if (covers is not null) root.AddComponent<HideWhileShown>(h => h.Hidden = covers);
        root.AddComponent<Canvas>(c => c.SortOrder = 50);
        root.AddComponent<RectTransform>(r => Stretch(r));

        var band = new GameObject("Band", root.Transform);
        band.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0.5f);
            r.AnchorMax = new Vector2(1f, 0.5f);
            r.SizeDelta = new Vector2(0f, 240f);
        });
        band.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.05f, 0.09f, 0.78f); i.RaycastTarget = false; });

        Label(band, "Title", CubicChunk.LevelLoadFailedText, 40, new Vector2(0f, 66f), new Color(1f, 0.86f, 0.62f));
        Label(band, "Hint", "Its level file is missing or damaged.", 22, new Vector2(0f, 12f), new Color(0.85f, 0.87f, 0.95f));
        var middle = new Vector2(0.5f, 0.5f);
        OverlayBuilder.Button("SkipButton", band.Transform, "Skip", OverlayStyle.Accent, OverlayStyle.ButtonText, middle,
            new Vector2(-110f, -62f), new Vector2(190f, 58f), CamScript.SkipLevel, OverlayStyle.SmallSize + 6);
        OverlayBuilder.Button("RetryButton", band.Transform, "Retry", OverlayStyle.Quiet, OverlayStyle.Title, middle,
            new Vector2(110f, -62f), new Vector2(190f, 58f), CamScript.initLevelReLoad, OverlayStyle.SmallSize + 6);

        root.SetActive(false);
        return root;
    }

    private static void Label(GameObject parent, string name, string text, int size, Vector2 offset, Color color)
    {
        var o = new GameObject(name, parent.Transform);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0f, 0.5f);
            r.AnchorMax = new Vector2(1f, 0.5f);
            r.SizeDelta = new Vector2(-40f, size * 1.6f);
            r.AnchoredPosition = offset;
        });
        o.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = size;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = color;
            t.Outline = true;
            t.RaycastTarget = false;
        });
    }

    private static void Stretch(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }
}
