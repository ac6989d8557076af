namespace Corebreaker.EndToEnd.Tests;

/// <summary>The interstitial house advertisement in a real window: shown when the second level is left, not after the first.</summary>
public sealed class HouseAdWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Completes <paramref name="level"/> at frame 20 (left 900 frames later) and shoots frame 950.</summary>
    private (PngImage Image, string[] Events) LeaveLevel(int level)
    {
        var shot = Path.Combine(folder, $"level{level}.png");
        var data = Path.Combine(folder, $"data{level}");
        var r = Executable.Run(new[]
        {
            "--level", level.ToString(), "--seed", "3", "--press", "5@20", "--frames", "952", "--screenshot", shot, "--screenshot-frame", "950",
            "--data-dir", data,
        });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var events = Path.Combine(data, "events.jsonl");
        return (PngImage.Load(shot), File.Exists(events) ? File.ReadAllLines(events) : Array.Empty<string>());
    }

    [WindowFact]
    public void Leaving_the_second_level_covers_the_next_one_with_the_house_card_and_reports_IT_finish()
    {
        var (afterFirst, firstEvents) = LeaveLevel(0);
        var (afterSecond, secondEvents) = LeaveLevel(1);

        Assert.True(ButtonShare(afterSecond) > 0.5, $"no card's button in the middle of the frame: {ButtonShare(afterSecond):P1}");
        Assert.True(ButtonShare(afterFirst) < 0.1, $"a card shows after the first level: {ButtonShare(afterFirst):P1}");
        Assert.Contains(secondEvents, l => l.Contains("\"event\":\"IT_finish\"", StringComparison.Ordinal));
        Assert.DoesNotContain(firstEvents, l => l.Contains("\"event\":\"IT_finish\"", StringComparison.Ordinal));
        Assert.Contains(secondEvents, l => l.Contains("\"Level\":\"0-1\"", StringComparison.Ordinal) && l.Contains("\"Status\":\"win\"", StringComparison.Ordinal));
    }

    /// <summary>The share of pixels, where the card's call-to-action button sits, close to its yellow (#f5c630).</summary>
    private static double ButtonShare(PngImage image)
    {
        // Its caption covers about a third of the band measured. The button is 300×72 reference units centred 536 units from the top of a 1280×720 reference screen.
        var k = Math.Min(image.Width / 1280.0, image.Height / 720.0);
        int cx = image.Width / 2, cy = (int)(image.Height / 2.0 + (536 - 360) * k);
        int w = (int)(240 * k), h = (int)(24 * k);
        var hits = 0;
        for (var y = cy - h / 2; y < cy + h / 2; y++)
            for (var x = cx - w / 2; x < cx + w / 2; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Abs(r - 0xf5) < 30 && Math.Abs(g - 0xc6) < 30 && Math.Abs(b - 0x30) < 40) hits++;
            }
        return hits / (double)(w * h);
    }
}
