/*
 * Starts the game at a chosen level, lets it save a screenshot and judges the picture by how much
 * of it shows the level's colours. The process result is checked before the image, so a crash is
 * reported with its own output and not as a bad picture. PngImage decodes the file and
 * SculptureCoverage measures it against the catalogue's colours.
 */
using Corebreaker.Game;
using Xunit.Abstractions;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>A theory that needs a window: skipped with the reason when none can be had, unless CI=true.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a theory whose Skip is not null. In CI it stays null, so a missing window fails
    /// the test there instead of hiding it.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.Unavailable is { } reason && !WindowEnvironment.InCi) Skip = reason;
    }
}

/// <summary>The real executable in a real window: the first frames of a level show its sculpture.</summary>
public sealed class LevelScreenshotTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit makes a new instance for each case, so the two levels never share a screenshot or
    /// saved data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));

    public LevelScreenshotTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(8)] // the toadstool: wide and round
    public void A_level_starts_with_its_sculpture_painted_in_its_colours_across_the_middle_of_the_window(int level)
    {
        var shot = Path.Combine(folder, $"level{level}.png");
        var run = Executable.Run(new[]
        {
            "--level", level.ToString(), "--screenshot", shot, "--screenshot-frame", "45", "--frames", "50",
            "--width", "1280", "--height", "720", "--seed", "7", "--data-dir", Path.Combine(folder, "data"),
        });
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.Stdout + run.Stderr);
        Assert.DoesNotContain(CubicChunk.LevelLoadFailedText, run.Stderr);

        var image = PngImage.Load(shot);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        var colours = PlayScene.Catalogue[level].ActiveColors;
        var coverage = SculptureCoverage.Measure(image, colours);
        output.WriteLine($"level {level}: {coverage}");
        Assert.True(coverage.Total >= 0.30, $"the sculpture covers only {coverage}");
        // Min lets a level with a single active colour pass with that one.
        Assert.True(coverage.TypesAbove(0.02) >= Math.Min(2, colours.Count), $"the middle shows too few block colours: {coverage}");
    }
}
