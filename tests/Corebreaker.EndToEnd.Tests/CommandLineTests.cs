/*
 * Runs the executable with window: false and checks its exit code and output, and calls
 * Program.OpensWindow directly for the decision made at launch. Each run of the executable gets a
 * new data folder under the temp folder, so no settings or logs carry over between runs.
 */
namespace Corebreaker.EndToEnd.Tests;

/// <summary>The executable without a window: the no-display message and the demo run headless.</summary>
public sealed class CommandLineTests
{
    [LinuxFact]
    public void Without_a_display_the_window_refuses_with_one_clear_line_and_a_non_zero_exit()
    {
        var data = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
        // Both variables are overridden because a desktop session can offer a display through X11
        // or Wayland, and one left in place could let the window open.
        var r = Executable.Run(new[] { "--demo", "--frames", "5", "--data-dir", data }, window: false,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(Corebreaker.Platform.Raylib.DesktopHost.NoDisplayExitCode, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("display", lines[0]);
    }

    [Fact]
    public void The_demo_runs_headless_without_a_window()
    {
        var data = Path.Combine(Path.GetTempPath(), "corebreaker-e2e-" + Guid.NewGuid().ToString("N"));
        var r = Executable.Run(new[] { "--demo", "--demo-cubes", "500", "--headless", "--frames", "30", "--stats", "--data-dir", data }, window: false);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("frames: 30", r.Stdout);
    }

    /// <summary>
    /// The empty line stands for a start without arguments: RemoveEmptyEntries turns it into an
    /// empty array, not an array holding one empty string.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--level 3 --autoplay", true)]
    [InlineData("--demo --frames 5", true)]
    [InlineData("--autoplay --headless --frames 5", false)]
    [InlineData("levels list", false)]
    [InlineData("levels import model.obj --name Cup", false)]
    [InlineData("--help", false)]
    [InlineData("--version", false)]
    public void Only_a_command_line_that_plays_in_a_window_starts_the_display_check_at_launch(string line, bool opens)
        => Assert.Equal(opens, Corebreaker.Program.OpensWindow(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
