/*
 * Takes a small generated model through the executable's import, list, play and export commands,
 * then checks how bad values and level names are handled. The steps of the long test depend on
 * their order: import writes Crate.xml into the data folder, and list, the bot run and the export
 * look the level up there by name. Results are read from stdout and stderr, from the log in the
 * data folder and from the files written.
 */
namespace Corebreaker.EndToEnd.Tests;

/// <summary>The level import commands of the executable, headless: import, list, play with the bot, export, and bad input.</summary>
public sealed class LevelImportCommandTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("corebreaker-e2e-import-").FullName;
    /// <summary>
    /// Only a path: the folder is not created here, so its absence after a refused import shows
    /// that nothing was written.
    /// </summary>
    private string Data => Path.Combine(work, "data");

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>An 8-unit cube as .obj text, its faces as quads.</summary>
    private string CubeObj()
    {
        // Face lines count vertices from 1, so "f 1 4 3 2" uses the first four points, the side at
        // z = 0. Six such quads close the cube, giving the importer an inside to fill.
        var path = Path.Combine(work, "cube.obj");
        File.WriteAllText(path, """
            v 0 0 0
            v 8 0 0
            v 8 8 0
            v 0 8 0
            v 0 0 8
            v 8 0 8
            v 8 8 8
            v 0 8 8
            f 1 4 3 2
            f 5 6 7 8
            f 1 2 6 5
            f 4 8 7 3
            f 1 5 8 4
            f 2 3 7 6
            """);
        return path;
    }

    [Fact]
    public void An_imported_model_is_listed_played_to_completion_by_the_bot_and_exported_as_a_volume()
    {
        // A solid cube at resolution 9 fills its whole grid, 9 × 9 × 9 = 729 cubes; a hollow shell
        // would give fewer. The same number is expected from the list and the export below.
        var import = Executable.Run(new[] { "levels", "import", CubeObj(), "--name", "Crate", "--resolution", "9", "--regions", "6", "--colours", "3", "--data-dir", Data }, window: false);
        Assert.True(import.ExitCode == 0, import.Stdout + import.Stderr);
        Assert.Contains("Imported the level \"Crate\": 9 x 9 x 9, 729 cubes, 6 regions of 3 colours", import.Stdout);
        Assert.True(File.Exists(Path.Combine(Data, "levels", "Crate.xml")));

        var list = Executable.Run(new[] { "levels", "list", "--data-dir", Data }, window: false);
        Assert.Equal(0, list.ExitCode);
        Assert.Contains(list.Stdout.Split('\n'), l => l.StartsWith("Crate ") && l.Contains("729 cubes") && l.Contains("cube.obj"));

        // Uses another data folder, which has no imported level in it, so the file can only be
        // found through the path given.
        var file = Executable.Run(new[] { "--headless", "--level-file", Path.Combine(Data, "levels", "Crate.xml"), "--frames", "30", "--data-dir", Path.Combine(work, "other") }, window: false);
        Assert.True(file.ExitCode == 0, file.Stdout + file.Stderr);
        var fileLog = File.ReadAllText(Path.Combine(work, "other", "corebreaker.log"));
        Assert.Contains("Crate.xml", fileLog);
        // The file's name in the log does not by itself prove that it loaded, so the failure
        // message is ruled out as well.
        Assert.DoesNotContain("could not be loaded", fileLog);

        // Here the level is looked up by name in Data. The frame count is the bot's limit for
        // finishing, and the fixed seed keeps the run repeatable.
        var play = Executable.Run(new[] { "--headless", "--autoplay", "--level", "Crate", "--seed", "3", "--frames", "20000", "--data-dir", Data }, window: false);
        Assert.True(play.ExitCode == 0, play.Stdout + play.Stderr);
        Assert.Contains("Level #0 completed.", File.ReadAllText(Path.Combine(Data, "corebreaker.log")));

        var vox = Path.Combine(work, "crate.vox");
        var export = Executable.Run(new[] { "levels", "export-vox", "Crate", vox, "--data-dir", Data }, window: false);
        Assert.True(export.ExitCode == 0, export.Stdout + export.Stderr);
        Assert.Contains("9 x 9 x 9 voxels, 729 filled", export.Stdout);
        // A .vox file begins with these four characters, the space included.
        Assert.Equal("VOX ", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(vox), 0, 4));
    }

    [Theory]
    [InlineData("--resolution", "0", "--resolution must be from 1 to 256")]
    [InlineData("--resolution", "300", "--resolution must be from 1 to 256")]
    [InlineData("--name", "../outside", "path separator")]
    public void Bad_input_gives_one_error_line_exit_code_2_and_writes_nothing(string option, string value, string reason)
    {
        var args = new List<string> { "levels", "import", CubeObj(), "--name", "Crate", "--data-dir", Data };
        // An option already in the list has its value replaced, as with --name, where "Crate"
        // becomes "../outside". For --resolution IndexOf gives -1, so the option and its value are
        // appended.
        var at = args.IndexOf(option);
        if (at >= 0) args[at + 1] = value;
        else args.AddRange(new[] { option, value });
        var r = Executable.Run(args, window: false);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("levels import: ", line);
        Assert.Contains(reason, line);
        // A missing folder and an empty one both pass; a single file or subfolder left in it
        // fails.
        Assert.False(Directory.Exists(Data) && Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_catalogue_level_named_on_the_command_line_starts_the_catalogue_there()
    {
        // The name is resolved to its place in the catalogue, counted from 0, so "#1" in the log
        // is the second level.
        var r = Executable.Run(new[] { "--headless", "--level", "gem", "--frames", "2", "--data-dir", Data }, window: false);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("Loading level #1", File.ReadAllText(Path.Combine(Data, "corebreaker.log")));
    }

    [Fact]
    public void Playing_a_level_name_that_does_not_exist_says_so_and_exits_with_2()
    {
        // A value that is neither a number nor a known name must end the run with an error, not
        // fall back to some other level.
        var r = Executable.Run(new[] { "--headless", "--level", "Nowhere", "--frames", "1", "--data-dir", Data }, window: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no level named \"Nowhere\"", r.Stderr);
    }
}
