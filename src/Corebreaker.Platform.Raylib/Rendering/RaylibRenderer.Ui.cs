using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Corebreaker.Platform.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    private readonly List<Component> uiDrawList = new();

    /// <summary>The canvases' images and labels over the 3D view, in the interface's drawing order.</summary>
    private void DrawInterface(Engine engine)
    {
        var made = fonts.Made;
        DrawLabelsAndImages(engine);
        if (engine.SceneLoads != sceneLoadsSeen) (sceneLoadsSeen, sceneLoadFrame) = (engine.SceneLoads, Time.FrameCount);
        // Once a scene's busy first seconds are over, a frame that made no font makes one rasterised ahead, so that no
        // later frame uploads many atlases at once.
        if (fonts.Made == made && Time.FrameCount - sceneLoadFrame >= QuietAfterLoadFrames) fonts.FinishOneReady();
    }

    /// <summary>Frames after a scene load in which no font is made ahead (the level's build, first steps and first hits run then).</summary>
    private const int QuietAfterLoadFrames = 120;

    private int sceneLoadsSeen = -1, sceneLoadFrame;

    private void DrawLabelsAndImages(Engine engine)
    {
        if (engine.Presentation.FontsExpected.Count > 0)
        {
            foreach (var (px, bold) in engine.Presentation.FontsExpected) fonts.Prepare(px, bold);
            engine.Presentation.FontsExpected.Clear();
        }
        UiSystem.CollectDrawList(engine, uiDrawList);
        if (uiDrawList.Count == 0) return;
        // Sizes drawn for the first time are rasterised side by side before the first of them is needed.
        foreach (var c in uiDrawList)
            if (c is Text { Value.Length: > 0 } label) fonts.Prepare(PixelSize(label), label.Bold);
        var screenH = Raylib_cs.Raylib.GetScreenHeight();
        uint lastTexture = uint.MaxValue;
        foreach (var c in uiDrawList)
        {
            switch (c)
            {
                case Image image:
                {
                    var rect = ToScreen(image.RectTransform.ScreenRect, screenH);
                    var color = image.Color;
                    var button = image.GetComponent<Button>();
                    if (button is not null) color *= button.Tint;
                    if (color.A <= 0f) break;
                    var rc = ToRaylib(color);
                    if (image.Texture is { } tex)
                    {
                        var rt = cache.RaylibTexture(tex);
                        if (rt.Id != lastTexture) { DrawCalls++; lastTexture = rt.Id; }
                        // Our textures keep row 0 at the bottom: a negative source height makes raylib read them upside down
                        // (it moves the source down by its height itself, so the source starts at row 0).
                        Raylib_cs.Raylib.DrawTexturePro(rt, new Rectangle(0, 0, tex.Width, -tex.Height), rect, Vector2.Zero, 0f, rc);
                    }
                    else
                    {
                        if (lastTexture != 0) { DrawCalls++; lastTexture = 0; }
                        if (image.Roundness > 0f) Raylib_cs.Raylib.DrawRectangleRounded(rect, Math.Clamp(image.Roundness, 0f, 1f), 12, rc);
                        else Raylib_cs.Raylib.DrawRectangleRec(rect, rc);
                    }
                    break;
                }
                case Text text when !string.IsNullOrEmpty(text.Value):
                {
                    var px = PixelSize(text);
                    var font = fonts.Get(px, text.Bold);
                    if (font.Texture.Id != lastTexture) { DrawCalls++; lastTexture = font.Texture.Id; }
                    DrawLabel(text, font, px, ToScreen(text.RectTransform.ScreenRect, screenH));
                    break;
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The letter height a label is drawn at, in pixels: its size in interface units on its canvas's scale.</summary>
    private static int PixelSize(Text text) => Text.PixelSize(text.FontSize, text.RectTransform.Canvas?.ScaleFactor ?? 1f);

    /// <summary>
    /// Starts rasterising, beside the game, the font sizes of every label of the scene, shown or not yet (the win card,
    /// the menus), so that the frames that first show them only upload their atlases.
    /// </summary>
    public void PrepareFonts(Engine engine)
    {
        foreach (var c in engine.Components)
            if (c is Text label) fonts.Prepare(PixelSize(label), label.Bold);
    }

    /// <summary>One line of a label in UTF-8 with its terminating zero, as raylib reads text; reused for every line.</summary>
    private byte[] labelLine = new byte[256];

    private void DrawLabel(Text text, Font font, int px, Rectangle rect)
    {
        // Line by line without splitting the text into new strings: labels are drawn every frame.
        var rest = text.Value.AsSpan();
        var lineHeight = px * 1.15f;
        var total = lineHeight * (rest.Count('\n') + 1) - (lineHeight - px);
        var align = text.Alignment;
        var vertical = (int)align / 3;   // 0 upper, 1 middle, 2 lower
        var horizontal = (int)align % 3; // 0 left, 1 centre, 2 right
        var y = vertical switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.Y + rect.Height - total,
        };
        var color = ToRaylib(text.Color);
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.85f));
        const float spacing = 0f;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (labelLine.Length < needed) labelLine = new byte[Math.Max(needed, labelLine.Length * 2)];
            labelLine[Encoding.UTF8.GetBytes(line, labelLine)] = 0;
            DrawLine(font, px, spacing, text.Outline, horizontal, rect, y, color, shadow);
            if (end < 0) break;
            rest = rest[(end + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>Draws the line held in <see cref="labelLine"/> at height <paramref name="y"/>, aligned in <paramref name="rect"/>.</summary>
    private void DrawLine(Font font, int px, float spacing, bool outline, int horizontal, Rectangle rect, float y, Raylib_cs.Color color, Raylib_cs.Color shadow)
    {
        fixed (byte* bytes = labelLine)
        {
            var line = (sbyte*)bytes;
            var size = Raylib_cs.Raylib.MeasureTextEx(font, line, px, spacing);
            var x = horizontal switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - size.X) * 0.5f,
                _ => rect.X + rect.Width - size.X,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline)
            {
                // Four diagonal copies read as an outline at a third of the cost of eight.
                var o = Math.Max(1f, px / 18f);
                for (var d = 0; d < 4; d++)
                    Raylib_cs.Raylib.DrawTextEx(font, line, pos + new Vector2((d & 1) == 0 ? -o : o, (d & 2) == 0 ? -o : o), px, spacing, shadow);
            }
            Raylib_cs.Raylib.DrawTextEx(font, line, pos, px, spacing, color);
        }
    }

    /// <summary>An engine rectangle (bottom-left origin) as raylib's (top-left origin).</summary>
    private static Rectangle ToScreen(Rect r, int screenHeight) => new(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);
}
