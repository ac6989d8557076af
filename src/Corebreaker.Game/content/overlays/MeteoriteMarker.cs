using System.Numerics;
using Corebreaker.Platform;
using static Corebreaker.Game.OverlayBuilder;

namespace Corebreaker.Game;

/// <summary>
/// The marker of a meteorite out of view: the ammo panel's card of its colour (the block's face with its symbol,
/// in a rim of its colour) at the screen's edge, with an arrow in its colour pointing on towards it. Also where such
/// a marker goes: the place on the edge and the direction towards a world point, as the camera sees it.
/// </summary>
public static class MeteoriteMarker
{
    /// <summary>The marker's box, in interface units of the reference screen.</summary>
    public const float Size = 64f;

    /// <summary>Room kept between the arrow's tip and the screen's edge, in interface units.</summary>
    public const float EdgeMargin = 6f;

    /// <summary>Directions the arrow can point in: one arrow picture for each.</summary>
    public const int ArrowDirections = 24;

    private const float IconSize = 38f, RimSize = 48f, ArrowSize = 34f;

    /// <summary>The distance from the marker's centre at which the arrow sits, in interface units.</summary>
    public const float ArrowOffset = RimSize / 2f + ArrowSize * 0.3f;

    /// <summary>How far the arrow bobs outwards and back, in interface units, so the marker catches the eye.</summary>
    public const float ArrowBob = 4f;

    /// <summary>How far inside the screen's edge the marker's centre stays, in interface units: the arrow fits in front of it.</summary>
    public const float EdgeInset = ArrowOffset + ArrowBob + ArrowSize / 2f + EdgeMargin;

    private static readonly Lazy<Texture2D[]> arrows = new(MakeArrows);

    /// <summary>
    /// The arrow pictures' side in pixels: a power of two, as the ammo icons' is. A software driver builds a program of
    /// its own for each way of sampling a texture, and a side like 48 made it build one (50 to 110 ms) in the frame the
    /// first meteorite showed; the icons' way is ready from the first frame.
    /// </summary>
    private const int ArrowPixelSize = 64;

    private static readonly Ahead<byte[][]> arrowPixels = new(() => Enumerable.Range(0, ArrowDirections).Select(ArrowPixels).ToArray());

    /// <summary>Starts drawing the arrow pictures' pixels in the background; the textures are made from them where first used.</summary>
    public static void DrawArrowsAhead() => arrowPixels.Start();

    /// <summary>The arrow pictures: index k points at k × 360° / <see cref="ArrowDirections"/>, counter-clockwise from the right.</summary>
    public static IReadOnlyList<Texture2D> Arrows => arrows.Value;

    /// <summary>The names of a marker's parts, for whoever updates it.</summary>
    public const string ArrowName = "Arrow", RimName = "Rim", IconName = "Icon";

    /// <summary>Builds an inactive marker under <paramref name="canvas"/>, anchored at the canvas's lower left corner.</summary>
    public static GameObject Build(Transform canvas, int blockType)
    {
        var zero = Vector2.Zero;
        var centre = new Vector2(0.5f, 0.5f);
        var marker = Element("MeteoriteMarker", canvas, zero, zero, new Vector2(Size, Size), centre);
        var color = BlockPalette.ColorOf(blockType);

        var arrow = Element(ArrowName, marker.Transform, centre, zero, new Vector2(ArrowSize, ArrowSize));
        arrow.AddComponent<Image>(i => { i.Texture = Arrows[0]; i.Color = color; i.RaycastTarget = false; });
        var rim = Element(RimName, marker.Transform, centre, zero, new Vector2(RimSize, RimSize));
        rim.AddComponent<Image>(i => { i.Color = color; i.Roundness = 0.35f; i.RaycastTarget = false; });
        var card = Element("Card", marker.Transform, centre, zero, new Vector2(RimSize - 6f, RimSize - 6f));
        card.AddComponent<Image>(i => { i.Color = AmmoPanel.Card with { A = 0.9f }; i.Roundness = 0.32f; i.RaycastTarget = false; });
        var icon = Element(IconName, marker.Transform, centre, zero, new Vector2(IconSize, IconSize));
        icon.AddComponent<Image>(i => { i.Texture = AmmoPanel.Icons[blockType % AmmoPanel.Icons.Count]; i.RaycastTarget = false; });

        marker.SetActive(false);
        return marker;
    }

    /// <summary>
    /// Whether <paramref name="world"/> is out of the camera's view and, if so, where its marker's centre goes on a
    /// screen of <paramref name="width"/> × <paramref name="height"/> pixels (origin at the lower left), kept
    /// <paramref name="inset"/> pixels inside the edge, and the unit direction on the screen towards the point. A
    /// point behind the camera is marked on the side the camera would turn to, below the middle when straight behind.
    /// </summary>
    public static bool OutOfView(Camera camera, Vector3 world, int width, int height, float inset, out Vector2 position, out Vector2 direction)
    {
        var screen = camera.WorldToScreenPoint(world);
        var inView = screen.Z > camera.NearClipPlane && screen.X >= 0f && screen.Y >= 0f && screen.X <= width && screen.Y <= height;
        var local = Vector3.Transform(world - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        direction = EdgeDirection(local);
        position = EdgePoint(direction, width, height, inset);
        return !inView;
    }

    /// <summary>The direction on the screen towards a point given in the camera's own frame (x right, y up, z ahead).</summary>
    public static Vector2 EdgeDirection(Vector3 local)
    {
        var d = new Vector2(local.X, local.Y);
        return d.LengthSquared() < 1e-8f ? -Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>Where a ray from the screen's middle along <paramref name="direction"/> meets the edge drawn <paramref name="inset"/> pixels inside.</summary>
    public static Vector2 EdgePoint(Vector2 direction, int width, int height, float inset)
    {
        var half = new Vector2(MathF.Max(0f, width / 2f - inset), MathF.Max(0f, height / 2f - inset));
        var tx = MathF.Abs(direction.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(direction.X);
        var ty = MathF.Abs(direction.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(direction.Y);
        return new Vector2(width / 2f, height / 2f) + direction * MathF.Min(tx, ty);
    }

    /// <summary>The arrow picture nearest to a direction.</summary>
    public static int ArrowIndex(Vector2 direction)
    {
        var a = MathF.Atan2(direction.Y, direction.X);
        var k = (int)MathF.Round(a / (2f * MathF.PI) * ArrowDirections);
        return ((k % ArrowDirections) + ArrowDirections) % ArrowDirections;
    }

    /// <summary>
    /// White chevrons with a dark edge on clear ground (the image's colour tints the white, the edge stays dark on a
    /// bright sky), smoothed by sampling each pixel 4 × 4 times.
    /// </summary>
    private static Texture2D[] MakeArrows()
    {
        var pixels = arrowPixels.Take();
        var result = new Texture2D[ArrowDirections];
        for (var k = 0; k < ArrowDirections; k++)
        {
            var t = new Texture2D(ArrowPixelSize, ArrowPixelSize) { Name = $"MeteoriteArrow{k}", FilterMode = FilterMode.Bilinear };
            pixels[k].CopyTo(t.PixelData);
            t.Apply();
            result[k] = t;
        }
        return result;
    }

    /// <summary>The RGBA pixels of the arrow pointing at k × 360° / <see cref="ArrowDirections"/>.</summary>
    private static byte[] ArrowPixels(int k)
    {
        const int n = ArrowPixelSize;
        const float edge = 1.22f;
        var angle = k * 2f * MathF.PI / ArrowDirections;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var side = new Vector2(-d.Y, d.X);
        var c = new Vector2(n / 2f, n / 2f);
        var tip = c + d * (n * 0.36f);
        var left = c - d * (n * 0.26f) + side * (n * 0.32f);
        var right = c - d * (n * 0.26f) - side * (n * 0.32f);
        var notch = c - d * (n * 0.06f);
        // A chevron: the triangle tip–left–right less the triangle notch–left–right.
        bool Chevron(Vector2 p) => InTriangle(p, tip, left, right) && !InTriangle(p, notch, left, right);
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                int inner = 0, outer = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                        if (Chevron(p)) inner++;
                        if (Chevron(c + (p - c) / edge)) outer++;
                    }
                outer = Math.Max(outer, inner);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(outer == 0 ? 0 : inner * 255 / outer);
                px[i + 3] = (byte)(outer * 255 / 16);
            }
        return px;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
