/*
 * Builds and runs the one card used for both kinds of house advertisement. Open replaces a card
 * that is still up, sets the timing, builds the elements and publishes the card as Current; Update
 * then adds up the time shown and refreshes the countdown until a button or the timer calls Close.
 * Close tells the owner's callback whether the reward was reached. The layout is in units of a
 * 1280 by 720 reference screen, which the canvas scale fits to the real one. ExpectFonts runs
 * earlier, when a load succeeds, and relies on the same sizes and scale.
 */
using System.Numerics;

namespace Corebreaker.Platform;

/// <summary>
/// The card of a shown house advertisement: a full-screen backdrop that takes the pointer (nothing below it can be
/// clicked), a card with the creative, a call-to-action button and a close button. It survives scene loads (the
/// game shows interstitials just before it loads the next level), closes with either button or by itself after
/// its time, and then goes at the end of the frame. Its times are in real (unscaled) seconds.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SortOrder = 1000;
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    /// <summary>
    /// Held until Close, which clears it before calling it, so it runs at most once.
    /// </summary>
    private Action<bool>? onClosed;
    private float autoClose, rewardAfter, shownFor;
    private bool rewarded, closed;
    private Text? countdown;

    /// <summary>The card on screen, or null.</summary>
    public static HouseAdOverlay? Current { get; private set; }

    public Button CloseButton { get; private set; } = null!;
    public Button ActionButton { get; private set; } = null!;
    public bool Rewarded => rewarded;

    /// <summary>Whether the card has stayed up long enough for a rewarded video's reward.</summary>
    public bool RewardReached => rewarded && shownFor >= rewardAfter;

    internal static void ResetStatics() => Current = null;

    internal static HouseAdOverlay Open(HouseAdCreative creative, bool rewarded, float autoCloseSeconds, float rewardSeconds, Action<bool> onClosed)
    {
        // Only one card is up at a time; the old one's callback runs here, before the new card is
        // made.
        if (Current.Exists()) Current.Close();
        var root = new GameObject("HouseAd");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay.rewarded = rewarded;
        // A rewarded card may not close itself before its reward is due: 2 s with a reward at 3 s
        // becomes 3 s, while 4 s stays 4 s. Zero or less is kept, and means no closing by time.
        overlay.autoClose = rewarded && autoCloseSeconds > 0f ? MathF.Max(autoCloseSeconds, rewardSeconds) : autoCloseSeconds;
        overlay.rewardAfter = rewardSeconds;
        overlay.onClosed = onClosed;
        // Needs the fields set above, since Build writes the badge and the first countdown text
        // from them.
        overlay.Build(creative);
        overlay.Scale();
        Current = overlay;
        return overlay;
    }

    /// <summary>Takes the card down; the service learns of it on a later frame.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        // Cleared before the callback runs, so that a callback opening another card does not find
        // this one still current.
        if (Current == this) Current = null;
        Destroy(GameObject);
        var callback = onClosed;
        onClosed = null;
        callback?.Invoke(RewardReached);
    }

    protected override void Update()
    {
        // The object is destroyed only at the end of the frame, so an update may still arrive
        // after Close.
        if (closed) return;
        // Repeated each frame so that the card follows a change of window size.
        Scale();
        shownFor += Time.UnscaledDeltaTime;
        if (autoClose > 0f && shownFor >= autoClose) { Close(); return; }
        if (countdown is not null) countdown.Value = CountdownText();
    }

    protected override void OnDestroy()
    {
        // Covers a card destroyed without Close; the check keeps a newer card's entry intact.
        if (Current == this) Current = null;
    }

    private string CountdownText()
    {
        // Rounded up, so 2.8 s left reads 3 and the text never shows 0 while waiting. A rewarded
        // card goes on to "Reward earned" and does not announce its own closing.
        if (rewarded && shownFor < rewardAfter) return "Reward in " + MathF.Ceiling(rewardAfter - shownFor);
        if (rewarded) return "Reward earned";
        return autoClose > 0f ? "Closes in " + MathF.Ceiling(autoClose - shownFor) : "";
    }

    private void Scale()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.ScaleFactor = ScaleNow();
    }

    /// <summary>
    /// The smaller ratio makes the whole reference area fit: 1920 by 1080 gives 1.5, and 1280 by
    /// 1024 gives 1 because the width limits it. Without a screen size the scale is 1.
    /// </summary>
    private static float ScaleNow()
        => Input.ScreenWidth <= 0 || Input.ScreenHeight <= 0 ? 1f : MathF.Min(Input.ScreenWidth / ReferenceWidth, Input.ScreenHeight / ReferenceHeight);

    private void Build(HouseAdCreative c)
    {
        var t = Transform;
        var backdrop = Element("Backdrop", t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent<Image>(i => i.Color = c.Backdrop);

        var edge = Element("Card", t, Half, Half, Vector2.Zero, new Vector2(764f, 504f));
        edge.AddComponent<Image>(i => { i.Color = c.CardEdge; i.Roundness = 0.16f; i.RaycastTarget = false; });
        // Stretched over the edge element but 4 units smaller each way, 760 by 500 inside 764 by
        // 504, which leaves a 2 unit border showing.
        var card = Element("Body", edge.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4f, -4f));
        card.AddComponent<Image>(i => { i.Color = c.Card; i.Roundness = 0.15f; i.RaycastTarget = false; });
        var ct = card.Transform;

        Label("Badge", ct, rewarded ? "REWARDED · HOUSE AD" : "HOUSE AD", BadgeSize, c.Text, new Vector2(0f, 1f), new Vector2(150f, -34f), new Vector2(260f, 28f), TextAnchor.MiddleLeft);
        Label("Title", ct, c.Title, TitleSize, c.Accent, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(700f, 90f), TextAnchor.MiddleCenter, bold: true);
        Tiles(ct, c.Tiles);
        Label("Tagline", ct, c.Tagline, TaglineSize, new Color(1f, 1f, 1f), Half, new Vector2(0f, -30f), new Vector2(700f, 40f), TextAnchor.MiddleCenter);
        Label("Details", ct, c.Details, DetailsSize, c.Text, Half, new Vector2(0f, -72f), new Vector2(700f, 32f), TextAnchor.MiddleCenter);
        ActionButton = MakeButton("ActionButton", ct, c.CallToAction, c.Accent, c.ButtonText, new Vector2(0.5f, 0f), new Vector2(0f, 74f), new Vector2(300f, 72f), ActionSize, 0.45f);
        countdown = Label("Countdown", ct, CountdownText(), CountdownSize, c.Text, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(400f, 28f), TextAnchor.MiddleCenter);
        CloseButton = MakeButton("CloseButton", ct, "X", new Color(1f, 1f, 1f, 0.16f), new Color(1f, 1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(52f, 52f), CloseSize, 1f);
    }

    /// <summary>
    /// Shared by Build and LabelFonts, so that the fonts announced ahead are the ones the card
    /// uses.
    /// </summary>
    private const int BadgeSize = 18, TitleSize = 72, TaglineSize = 30, DetailsSize = 22, ActionSize = 32, CountdownSize = 20, CloseSize = 28;

    /// <summary>The card's label sizes and faces (the buttons' captions are bold).</summary>
    private static readonly (int size, bool bold)[] LabelFonts =
    {
        (BadgeSize, false), (TitleSize, true), (TaglineSize, false), (DetailsSize, false), (ActionSize, true), (CountdownSize, false), (CloseSize, true),
    };

    /// <summary>Tells the renderer the fonts a card opened now would use, so that they are ready before it opens.</summary>
    internal static void ExpectFonts()
    {
        if (Engine.Current is not { } engine) return;
        // Pixel sizes depend on the screen at this moment; after a resize the opened card may need
        // others.
        var k = ScaleNow();
        foreach (var (size, bold) in LabelFonts) engine.Presentation.FontsExpected.Add((Text.PixelSize(size, k), bold));
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private void Tiles(Transform parent, IReadOnlyList<Color> tiles)
    {
        const float size = 46f, gap = 12f;
        // Three tiles take 3 * 46 + 2 * 12 = 162 units, which puts their centres at x = -58, 0 and
        // 58. Math.Max keeps the gap count from going negative for an empty list.
        var width = tiles.Count * size + Math.Max(0, tiles.Count - 1) * gap;
        for (var i = 0; i < tiles.Count; i++)
        {
            var x = -width / 2f + size / 2f + i * (size + gap);
            var colour = tiles[i];
            var o = Element("Tile" + i, parent, Half, Half, new Vector2(x, 40f), new Vector2(size, size));
            o.AddComponent<Image>(img => { img.Color = colour; img.Roundness = 0.25f; img.RaycastTarget = false; });
        }
    }

    private Button MakeButton(string name, Transform parent, string caption, Color fill, Color text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, float roundness)
    {
        var o = Element(name, parent, anchor, anchor, position, size);
        o.AddComponent<Image>(i => { i.Color = fill; i.Roundness = roundness; });
        var button = o.AddComponent<Button>();
        // Both buttons only close the card, so the call to action has the same effect as the X.
        button.OnClick.AddListener(Close);
        var label = Element("Caption", o.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.AddComponent<Text>(l => { l.Value = caption; l.FontSize = fontSize; l.Color = text; l.Alignment = TextAnchor.MiddleCenter; l.Bold = true; });
        return button;
    }

    private static Text Label(string name, Transform parent, string value, int size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment, bool bold = false)
    {
        var o = Element(name, parent, anchor, anchor, position, box);
        return o.AddComponent<Text>(l => { l.Value = value; l.FontSize = size; l.Color = color; l.Alignment = alignment; l.Bold = bold; });
    }

    /// <summary>
    /// With equal anchors the size is the element's own; with anchors at opposite corners it is
    /// added to the parent's size, so zero fills the parent.
    /// </summary>
    private static GameObject Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return o;
    }
}
