using System.Text.RegularExpressions;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The interface in real windows of six shapes: nothing overlaps or leaves the window, in play and in the pause menu.</summary>
public sealed class LayoutWindowTests
{
    [WindowTheory]
    [InlineData(640, 360)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(720, 1280)]
    public void No_interface_element_overlaps_another_or_leaves_the_window(int width, int height)
    {
        var folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "play.png");
        // Frame 30: the level's banner, the GOOD SHOT banner (key 4), the ammo panel and Quit; frame 55: the pause menu.
        var r = Executable.Run(new[]
        {
            "--level", "0", "--seed", "3", "--width", width.ToString(), "--height", height.ToString(),
            "--press", "4@25", "--press", "Escape@45", "--check-layout", "30,55",
            "--screenshot", shot, "--screenshot-frame", "30", "--frames", "57", "--data-dir", Path.Combine(folder, "data"),
        });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var checks = r.Stdout.Split('\n').Where(l => l.StartsWith("layout at frame", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, checks.Count);
        Assert.All(checks, l => Assert.Contains($"({width}x{height})", l));
        Assert.All(checks, l => Assert.EndsWith(", 0 problems", l.TrimEnd()));
        var inPlay = int.Parse(Regex.Match(checks[0], @": (\d+) elements").Groups[1].Value);
        Assert.True(inPlay >= 4, checks[0]);
        Assert.Contains("Banner", checks[0]);
        Assert.Contains("QuitButton", checks[0]);
        Assert.Contains("Ammo", checks[0]);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }
}
