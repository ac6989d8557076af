using Corebreaker.Game;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The developer key that completes a level, pressed in a real window through --press.</summary>
public sealed class DeveloperKeyTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Key_5_breaks_the_sculpture_into_flying_debris_and_shows_the_win_overlay()
    {
        var before = Path.Combine(folder, "before.png");
        var after = Path.Combine(folder, "after.png");
        var later = Path.Combine(folder, "later.png");
        string[] Args(string shot, int frame, params string[] more) => new[]
        {
            "--level", "0", "--seed", "3", "--frames", (frame + 2).ToString(), "--screenshot", shot, "--screenshot-frame", frame.ToString(),
            "--data-dir", Path.Combine(folder, "data"),
        }.Concat(more).ToArray();

        var quiet = Executable.Run(Args(before, 75));
        Assert.True(quiet.ExitCode == 0, quiet.Stdout + quiet.Stderr);
        var pressed = Executable.Run(Args(after, 75, "--press", "5@60"));
        Assert.True(pressed.ExitCode == 0, pressed.Stdout + pressed.Stderr);
        Assert.Contains("Level #0 completed.", pressed.Stdout);
        // The win card comes in two seconds after the win; the level moves on 900 frames after it. Paced at 60 frames a
        // second, frame 600 is nine seconds after the win, whatever the machine's speed.
        var waited = Executable.Run(Args(later, 600, "--press", "5@60", "--fps", "60"));
        Assert.True(waited.ExitCode == 0, waited.Stdout + waited.Stderr);

        var colours = PlayScene.Catalogue[0].ActiveColors;
        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // The sculpture sits in the middle; once blown apart its pieces fly out to the edges of the frame.
        var edgesBefore = EdgeCoverage(a, colours);
        var edgesAfter = EdgeCoverage(b, colours);
        // The ammo panel's cards in a corner show block colours in both frames; the debris adds to them.
        Assert.True(edgesBefore < 0.04, $"the untouched level already shows block colours at the edges: {edgesBefore:P1}");
        Assert.True(edgesAfter > edgesBefore + 0.04, $"no debris reached the edges of the frame: {edgesBefore:P1} before, {edgesAfter:P1} after");

        // The win overlay's green title and button sit in the lower middle of the frame once its card is in.
        var c = PngImage.Load(later);
        Assert.True(GreenShare(b) < 0.002, $"the win card covers the blow-apart: green share {GreenShare(b):P2}");
        Assert.True(GreenShare(c) > 0.01, $"no win overlay: green share {GreenShare(c):P2}");
        Assert.True(GreenShare(a) < 0.002, $"the quiet run shows the win colour already: {GreenShare(a):P2}");
    }

    /// <summary>The share of the frame's outer band (a tenth of each side) showing block colours.</summary>
    private static double EdgeCoverage(PngImage image, IReadOnlyList<int> colours)
    {
        // SculptureCoverage.Measure looks at a centred square; the outer band is the whole minus the middle 80 %.
        var whole = SculptureCoverage.Measure(image, colours, 1.0).Total;
        var middle = SculptureCoverage.Measure(image, colours, 0.8).Total;
        return (whole - middle * 0.64) / 0.36;
    }

    /// <summary>The share of pixels in the middle third across, lower half down, close to the win overlay's green (#2fbf71).</summary>
    private static double GreenShare(PngImage image)
    {
        int x0 = image.Width / 3, x1 = image.Width * 2 / 3, y0 = image.Height / 2, y1 = image.Height;
        var hits = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Abs(r - 0x2f) < 24 && Math.Abs(g - 0xbf) < 24 && Math.Abs(b - 0x71) < 24) hits++;
            }
        return hits / (double)((x1 - x0) * (y1 - y0));
    }
}
