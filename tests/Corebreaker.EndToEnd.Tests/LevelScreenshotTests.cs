using Xunit.Abstractions;
using System.Diagnostics;
using Corebreaker.Game;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The real executable in a real window under Xvfb: the first frames of a level show its sculpture.</summary>
public sealed class LevelScreenshotTests
{
    private readonly ITestOutputHelper output;

    public LevelScreenshotTests(ITestOutputHelper output) => this.output = output;

    [WindowTheory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_level_starts_with_its_sculpture_filling_the_middle_of_the_window(int level)
    {
        var dir = Directory.CreateTempSubdirectory("corebreaker-e2e-").FullName;
        var shot = Path.Combine(dir, $"level{level}.png");
        var run = GameProcess.Run(output, dir, "--level", level.ToString(), "--screenshot", shot, "--screenshot-frame", "45",
            "--frames", "50", "--width", "1280", "--height", "720", "--seed", "7");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.Output);

        var image = PngImage.Load(shot);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = PlayScene.Catalogue[level].ActiveColors;
        var coverage = SculptureCoverage.Measure(image, colours);
        output.WriteLine($"level {level}: {coverage}; screenshot {shot}");
        Assert.True(coverage.Total >= 0.30, $"the sculpture covers only {coverage}");
        Assert.True(coverage.TypesAbove(0.02) >= Math.Min(2, colours.Count), $"the middle shows too few block colours: {coverage}");
    }
}
