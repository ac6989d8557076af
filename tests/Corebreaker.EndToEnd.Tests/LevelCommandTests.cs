/*
 * Runs the executable's help and levels commands without a window and compares what they print or
 * write with the level files beside the tests. The shipped files serve as the reference for both
 * commands: build must reproduce them exactly, and list must name each of them once. Output goes
 * to a temporary folder that is created for the test and deleted after it.
 */
namespace Corebreaker.EndToEnd.Tests;

/// <summary>The commands beside play that the README promises: the help text, <c>levels list</c> and <c>levels build</c>.</summary>
public sealed class LevelCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("corebreaker-e2e-levels-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "assets", "Resources", "SavedCubeStructures");

    [Fact]
    public void Help_lists_the_options_the_readme_documents_and_the_levels_command()
    {
        var r = Executable.Run(new[] { "--help" }, window: false);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The spaces around the option matter: without the trailing one, "--screenshot-frame"
        // would satisfy the search for "--screenshot".
        foreach (var option in new[] { "--headless", "--frames", "--seed", "--level", "--cycle", "--autoplay", "--screenshot", "--screenshot-frame",
                     "--data-dir", "--width", "--height", "--fullscreen", "--record", "--replay", "--press", "--stats", "--demo", "--fps" })
            Assert.Contains("  " + option + " ", r.Stdout);
        Assert.Contains("levels", r.Stdout);
    }

    [Fact]
    public void Levels_build_writes_the_level_files_the_game_ships_byte_for_byte()
    {
        var r = Executable.Run(new[] { "levels", "build", "--out", folder }, window: false);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Sorted because the order in which a directory is listed is not guaranteed. Comparing the
        // names first catches a missing or extra file, which the byte comparison below would not
        // report clearly.
        var built = Directory.GetFiles(folder, "*.xml").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(Directory.GetFiles(ShippedLevels, "*.xml").Select(Path.GetFileName).Order().ToList(), built);
        foreach (var name in built)
            Assert.True(File.ReadAllBytes(Path.Combine(folder, name!)).SequenceEqual(File.ReadAllBytes(Path.Combine(ShippedLevels, name!))), $"{name} differs from the shipped file");
        Assert.Contains("Level files written to", r.Stdout);
    }

    [Fact]
    public void Levels_list_shows_every_shape_with_its_size_cubes_and_core_and_writes_nothing()
    {
        // The working directory and the default data location both start as empty folders, so a
        // stray file in either place shows up in the last two assertions.
        var work = Directory.CreateDirectory(Path.Combine(folder, "work")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(folder, "xdg")).FullName;
        var r = Executable.Run(new[] { "levels", "list" }, window: false, workingDirectory: work,
            environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The shapes come first; the imported levels follow after a blank line.
        var shapes = r.Stdout.Split("\n\n")[0].Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(" cubes, core cell (")).ToList();
        var shipped = Directory.GetFiles(ShippedLevels, "*.xml").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Equal(shipped.Count, shapes.Count);
        // The space after the name keeps it from matching a longer name that begins the same way.
        // Together with the equal counts this pairs shapes and files one to one.
        foreach (var name in shipped) Assert.Single(shapes, l => l.StartsWith(name + " ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(work));
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }
}
