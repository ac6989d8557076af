/*
 * Checks the demo's picture and its printed statistics against a single shared run. xUnit creates
 * one DemoRun for the class; the first test that needs it starts the executable, and later tests
 * reuse the result, so their order does not matter. The picture tests sample fixed areas laid out
 * for a 1280×720 window, while the statistics tests search the standard output.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Corebreaker.Platform.Raylib.Demo;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The --demo sandbox in a real window: what its screenshot shows and what --stats reports.</summary>
public sealed class DemoWindowTests : IClassFixture<DemoWindowTests.DemoRun>
{
    /// <summary>One 120-frame run of the demo at 1280×720 with a screenshot of frame 100, shared by the checks.</summary>
    public sealed class DemoRun : IDisposable
    {
        public readonly string Folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Both caches stay null until first use. They need no lock because xUnit runs the tests of
        /// one class one after another.
        /// </summary>
        private Executable.Result? result;
        private PngImage? image;

        public string Screenshot => Path.Combine(Folder, "demo.png");

        /// <summary>
        /// A failed run is cached like a good one, so the executable is not started again for each
        /// test. The exit code is not checked here; Image and the statistics tests do that
        /// themselves. The 120 frames leave room after frame 100 for the screenshot.
        /// </summary>
        public Executable.Result Result => result ??= Executable.Run(new[]
        {
            "--demo", "--frames", "120", "--screenshot", Screenshot, "--screenshot-frame", "100",
            "--width", "1280", "--height", "720", "--stats", "--data-dir", Path.Combine(Folder, "data"),
        });

        public PngImage Image
        {
            get
            {
                if (image is not null) return image;
                var r = Result;
                Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
                Assert.True(File.Exists(Screenshot), "no screenshot was written\n" + r.Stdout + r.Stderr);
                return image = PngImage.Load(Screenshot);
            }
        }

        public void Dispose()
        {
            // A folder that is locked or was never created (DirectoryNotFoundException is an
            // IOException) must not turn passed tests into failures.
            try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly DemoRun run;

    public DemoWindowTests(DemoRun run) => this.run = run;

    [WindowFact]
    public void The_screenshot_has_the_window_size()
    {
        Assert.Equal(1280, run.Image.Width);
        Assert.Equal(720, run.Image.Height);
    }

    [WindowFact]
    public void The_sky_gradient_fills_the_corners()
    {
        var img = run.Image;
        // The samples sit six pixels in from each edge: at width 1280 the right-hand one is column
        // 1273, as far from column 1279 as column 6 is from column 0.
        var topLeft = img[6, 6];
        var topRight = img[img.Width - 7, 6];
        var bottomLeft = img[6, img.Height - 7];
        var bottomRight = img[img.Width - 7, img.Height - 7];
        foreach (var (r, g, b, _) in new[] { topLeft, topRight, bottomLeft, bottomRight })
            Assert.True(b > r + 25 && b > g, $"a corner is not sky blue: ({r}, {g}, {b})");
        // The upper corners look up into the sky, the lower ones down past the horizon: the gradient shows.
        Assert.True(Brightness(topLeft) != Brightness(bottomLeft), "the sky has no gradient");
        // Both upper corners are at the same height, so a vertical gradient should light them
        // almost equally.
        Assert.InRange(Math.Abs(Brightness(topLeft) - Brightness(topRight)), 0, 12);
        // Not the camera's plain clear colour: the sky was drawn.
        Assert.False(Near(topLeft, (48, 77, 120), 6), "the corner shows the clear colour, not the sky");
    }

    [WindowFact]
    public void The_middle_shows_cubes_in_several_of_the_palette_colours()
    {
        var img = run.Image;
        var counts = new int[DemoScene.Palette.Length];
        var total = 0;
        // Samples every second pixel of a 240×240 square around the centre, 120 × 120 = 14400 in
        // all.
        for (var y = img.Height / 2 - 120; y < img.Height / 2 + 120; y += 2)
            for (var x = img.Width / 2 - 120; x < img.Width / 2 + 120; x += 2)
            {
                total++;
                var k = NearestPaletteHue(img[x, y]);
                if (k >= 0) counts[k]++;
            }
        // A colour counts as shown above 2% of the samples, here more than 288, so a few stray
        // pixels cannot pass for a cube.
        var shown = counts.Count(c => c > total / 50);
        Assert.True(shown >= 3, "palette colours found in the middle: " + string.Join(", ", counts));
    }

    [WindowFact]
    public void The_label_is_drawn_in_white_at_the_top_left()
    {
        var img = run.Image;
        // Both patches are 496×44 pixels, so their counts compare directly. The second is the
        // control: without it, a picture that is white all over would pass.
        var inLabel = CountWhite(img, 24, 18, 520, 62);
        var elsewhere = CountWhite(img, 760, 300, 1256, 344);
        Assert.True(inLabel > 300, $"only {inLabel} white pixels where the label should be");
        Assert.True(elsewhere < 20, $"{elsewhere} white pixels in a patch without text");
    }

    [WindowFact]
    public void An_interface_image_shows_its_texture_the_right_way_up()
    {
        var img = run.Image;
        // The samples lie on the badge's vertical centre line, a quarter and three quarters of the
        // way down, clear of its edges and of the border between the halves. A flipped texture
        // would swap the two colours.
        int size = DemoScene.BadgeSize, right = img.Width - 24, top = 18;
        var upper = img[right - size / 2, top + size / 4];
        var lower = img[right - size / 2, top + size * 3 / 4];
        Assert.True(Near(upper, Bytes(DemoScene.BadgeTop), 8), $"upper half of the badge is {upper}");
        Assert.True(Near(lower, Bytes(DemoScene.BadgeBottom), 8), $"lower half of the badge is {lower}");
    }

    private static (int, int, int) Bytes(Corebreaker.Platform.Color c) => (c.R8, c.G8, c.B8);

    [WindowFact]
    public void Draw_calls_stay_bounded_by_the_distinct_meshes_and_materials()
    {
        var r = run.Result;
        Assert.Equal(0, r.ExitCode);
        // The maximum is judged rather than the mean, so a single frame with a burst of draw calls
        // fails. Drawing each cube separately would take thousands.
        var m = Regex.Match(r.Stdout, @"draw calls per frame: mean ([\d.]+)\s+max (\d+)");
        Assert.True(m.Success, "no draw-call figures in --stats:\n" + r.Stdout);
        var max = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // Ten thousand cubes in six colours, a runner, a core, the sky, sparks, a trail and the interface.
        Assert.InRange(max, 6, 40);
        Assert.Contains("live objects:", r.Stdout);
    }

    [WindowFact]
    public void A_mesh_replaced_every_frame_does_not_pile_up_on_the_gpu()
    {
        // The demo's halo builds a new mesh every frame, as the structure does after every hit.
        var r = run.Result;
        Assert.Equal(0, r.ExitCode);
        // If each frame's replaced mesh stayed behind, 120 frames would leave over a hundred, far
        // beyond the limit of 10. The lower bound of 1 shows that the counter counts at all.
        var m = Regex.Match(r.Stdout, @"gpu meshes: (\d+)");
        Assert.True(m.Success, "no GPU figures in --stats:\n" + r.Stdout);
        Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 10);
    }

    private static int Brightness((byte R, byte G, byte B, byte A) p) => (p.R + p.G + p.B) / 3;

    /// <summary>
    /// Each channel must be within the tolerance by itself, so a large error in one is not averaged
    /// away; alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, (int r, int g, int b) q, int tolerance)
        => Math.Abs(p.R - q.r) <= tolerance && Math.Abs(p.G - q.g) <= tolerance && Math.Abs(p.B - q.b) <= tolerance;

    /// <summary>
    /// The right and bottom bounds are exclusive, so the area is (x1 − x0) × (y1 − y0) pixels.
    /// </summary>
    private static int CountWhite(PngImage img, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = img[x, y];
                if (p.R > 235 && p.G > 235 && p.B > 235) n++;
            }
        return n;
    }

    /// <summary>The palette entry whose hue the pixel has (lit or shaded), or −1 for greys and the sky.</summary>
    private static int NearestPaletteHue((byte R, byte G, byte B, byte A) p)
    {
        var (h, s, v) = Hsv(p.R / 255f, p.G / 255f, p.B / 255f);
        // Hue means little in pale or very dark pixels, where a small change in one channel swings
        // it widely, so they are left out before matching.
        if (s < 0.45f || v < 0.2f) return -1;
        var best = -1;
        // Doubles as the cut-off: a hue must be less than 14° from a palette entry to match, and
        // on a tie the earlier entry stays.
        var bestDiff = 14f;
        for (var i = 0; i < DemoScene.Palette.Length; i++)
        {
            var c = DemoScene.Palette[i];
            var (ph, _, _) = Hsv(c.R, c.G, c.B);
            var d = MathF.Abs(h - ph);
            // Hue is a circle, so the shorter way round counts: 350° and 5° differ by 345°
            // directly but by only 15° across zero.
            d = MathF.Min(d, 360f - d);
            if (d < bestDiff) { bestDiff = d; best = i; }
        }
        return best;
    }

    private static (float h, float s, float v) Hsv(float r, float g, float b)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        // A grey has no spread between channels and gets hue 0, which also avoids dividing by
        // zero. The remainder keeps its sign in C#, so a red leaning to blue comes out negative:
        // (1, 0, 0.5) gives −30, which the next line turns into 330.
        var h = d == 0 ? 0 : max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        if (h < 0) h += 360;
        return (h, max == 0 ? 0 : d / max, max);
    }
}
