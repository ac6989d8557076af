using System.Text.RegularExpressions;

namespace Corebreaker.EndToEnd.Tests;

/// <summary>The first frames of a level in a real window, as --stats describes them.</summary>
public sealed class FirstFramesWindowTests
{
    [WindowFact]
    public void The_trail_ribbons_are_drawn_once_unseen_in_the_second_frame_before_any_shot_is_fired()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No input: nothing is fired, so nothing but the warm-up can draw a ribbon in these frames.
            var r = Executable.Run(new[] { "--level", "0", "--frames", "4", "--width", "640", "--height", "360", "--stats", "--data-dir", folder });
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            var second = Regex.Match(r.Stdout, @"^  frame 2: .*$", RegexOptions.Multiline);
            Assert.True(second.Success, "frame 2 is not among the frames --stats describes:\n" + r.Stdout);
            Assert.Contains("program compiled: particles (RIBBON)", second.Value);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
