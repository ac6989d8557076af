using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// Warns of incoming meteorites, on the canvas it sits on: each launched meteorite sounds an alarm once and, while
/// it is out of the camera's view, has a marker at the screen's edge in its colour, with its symbol, pointing
/// towards it. Meteorites tell it of themselves when they start (<see cref="MeteoriteBeacon"/>); a marker goes with
/// its meteorite.
/// </summary>
public sealed class MeteoriteWarning : Component
{
    /// <summary>The alarm played when a meteorite is launched, heard from the camera; nothing when empty.</summary>
    public AudioClip? WarningSound;

    /// <summary>A meteorite being watched and the parts of its marker.</summary>
    public sealed class Watched
    {
        public Watched(MeteoriteChunk meteorite, GameObject marker)
        {
            Meteorite = meteorite;
            Marker = marker;
            Image? Part(string name) => marker.Transform.Find(name)?.GameObject.GetComponent<Image>();
            Arrow = Part(MeteoriteMarker.ArrowName);
            Rim = Part(MeteoriteMarker.RimName);
            Icon = Part(MeteoriteMarker.IconName);
        }

        public MeteoriteChunk Meteorite { get; }

        public GameObject Marker { get; }

        /// <summary>The colour the marker shows: that of the meteorite's first piece still there.</summary>
        public int BlockType { get; set; } = -1;

        public Image? Arrow { get; }
        public Image? Rim { get; }
        public Image? Icon { get; }
    }

    private readonly List<Watched> watched = new();
    private readonly List<LayoutElement> keepClear = new();

    /// <summary>The meteorites being watched, in launch order.</summary>
    public IReadOnlyList<Watched> Meteorites => watched;

    // The arrows are drawn once per process; drawing them here puts that into the scene's build instead of the frame
    // the first meteorite is launched in.
    protected override void Awake() => _ = MeteoriteMarker.Arrows;

    /// <summary>Starts watching a meteorite that has just been launched, and sounds the alarm.</summary>
    public void Track(MeteoriteChunk meteorite)
    {
        if (!meteorite.Exists() || watched.Any(w => w.Meteorite == meteorite)) return;
        FindElementsToKeepClearOf();
        watched.Add(new Watched(meteorite, MeteoriteMarker.Build(Transform, FirstColour(meteorite))));
        if (WarningSound is not null && Camera.Main is { } camera)
            SoundsManager.CreateSpatialSoundOnObject(WarningSound, -1, true, camera.GameObject);
        Place(watched[^1]);
    }

    protected override void LateUpdate()
    {
        for (var i = watched.Count - 1; i >= 0; i--)
        {
            if (watched[i].Meteorite.Exists()) continue;
            if (watched[i].Marker.Exists()) Destroy(watched[i].Marker);
            watched.RemoveAt(i);
        }
        foreach (var w in watched) Place(w);
    }

    /// <summary>Shows the marker at the edge towards its meteorite while the meteorite is out of view, else hides it.</summary>
    private void Place(Watched w)
    {
        if (!w.Marker.Exists()) return;
        Colour(w, FirstColour(w.Meteorite));
        var camera = Camera.Main;
        var canvas = GetComponent<Canvas>();
        var scale = canvas is null || canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        var inset = MeteoriteMarker.EdgeInset * scale;
        if (camera is null || !MeteoriteMarker.OutOfView(camera, w.Meteorite.Transform.Position, Camera.ScreenWidth, Camera.ScreenHeight,
                inset, out var position, out var direction))
        {
            if (w.Marker.ActiveSelf) w.Marker.SetActive(false);
            return;
        }
        if (!w.Marker.ActiveSelf) w.Marker.SetActive(true);
        position = ClearOfElements(position, MeteoriteMarker.Size / 2f * scale, inset, 6f * scale);
        if (w.Marker.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = position / scale;
        if (w.Arrow is { } arrow)
        {
            arrow.Texture = MeteoriteMarker.Arrows[MeteoriteMarker.ArrowIndex(direction)];
            var bob = MeteoriteMarker.ArrowBob * (0.5f + 0.5f * MathF.Sin(Time.Elapsed * 8f));
            arrow.RectTransform.AnchoredPosition = direction * (MeteoriteMarker.ArrowOffset + bob);
        }
    }

    /// <summary>
    /// The interface elements a marker must not cover (the ammo cards, the Quit button, the banners), shown or not;
    /// the screens that veil the view are drawn over the markers anyway.
    /// </summary>
    private void FindElementsToKeepClearOf()
    {
        keepClear.Clear();
        if (Engine.Current is not { } engine) return;
        foreach (var c in engine.Components)
            if (c is LayoutElement { Veiled: false } e && !e.Transform.IsChildOf(Transform)) keepClear.Add(e);
    }

    /// <summary>
    /// Slides a marker centred at <paramref name="position"/> (pixels) along the screen's edge until its box of
    /// half-size <paramref name="half"/> is <paramref name="gap"/> pixels clear of every shown element it would
    /// cover, to whichever side needs the shorter slide and stays inside the edge drawn <paramref name="inset"/>
    /// pixels in; where no slide helps it stays.
    /// </summary>
    private Vector2 ClearOfElements(Vector2 position, float half, float inset, float gap)
    {
        var w = Camera.ScreenWidth;
        var h = Camera.ScreenHeight;
        // Along the top or bottom edge the marker slides sideways, along the left or right edge up and down.
        var alongX = MathF.Abs(position.Y - inset) < 0.5f || MathF.Abs(position.Y - (h - inset)) < 0.5f;
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            foreach (var e in keepClear)
            {
                if (!e.Exists() || !e.GameObject.ActiveInHierarchy || e.GetComponent<RectTransform>() is not { } rt) continue;
                var r = rt.ScreenRect;
                var minX = r.X - gap - half;
                var maxX = r.X + r.Width + gap + half;
                var minY = r.Y - gap - half;
                var maxY = r.Y + r.Height + gap + half;
                if (position.X <= minX || position.X >= maxX || position.Y <= minY || position.Y >= maxY) continue;
                var (low, high, at, limit) = alongX ? (minX, maxX, position.X, (float)w) : (minY, maxY, position.Y, (float)h);
                var lowOk = low >= inset;
                var highOk = high <= limit - inset;
                if (!lowOk && !highOk) continue;
                var next = !highOk || (lowOk && at - low <= high - at) ? low : high;
                position = alongX ? new Vector2(next, position.Y) : new Vector2(position.X, next);
                moved = true;
            }
            if (!moved) break;
        }
        return position;
    }

    /// <summary>Gives the marker the colour and symbol of <paramref name="blockType"/>.</summary>
    private static void Colour(Watched w, int blockType)
    {
        if (w.BlockType == blockType) return;
        w.BlockType = blockType;
        var color = BlockPalette.ColorOf(blockType);
        if (w.Arrow is { } arrow) arrow.Color = color;
        if (w.Rim is { } rim) rim.Color = color;
        if (w.Icon is { } icon) icon.Texture = AmmoPanel.Icons[blockType % AmmoPanel.Icons.Count];
    }

    /// <summary>The colour of a meteorite's first piece still there, or of the current level's first colour when it has none.</summary>
    private static int FirstColour(MeteoriteChunk meteorite)
    {
        foreach (var piece in meteorite.MyPieces)
            if (piece.Exists()) return piece.BlockType;
        return MeteoriteChunk.CurrentLevelColors() is { Count: > 0 } colours ? colours[0] : 0;
    }
}
