/*
 * Builds the levels command tree and runs its build and list subcommands. Create ties each action
 * to its command, takes the report subcommand from LevelReport and lets LevelImportCommands add
 * import and export-vox. Build writes files to the given folder or one found by DefaultFolder,
 * while List works out the same figures per shape and then prints the user's imported levels. Both
 * return the exit code and word a built level through Describe.
 */
using System.CommandLine;
using Corebreaker.Game;

namespace Corebreaker;

/// <summary>
/// <c>corebreaker levels build</c> writes the level files from the shape definitions (by default into the
/// repository's assets folder); <c>corebreaker levels list</c> shows what each shape comes to.
/// </summary>
public static class LevelCommands
{
    public static Command Create()
    {
        var levels = new Command("levels", "Level authoring: build the level files from their shape definitions, import your own levels, export them as voxel volumes.");

        var output = new Option<string?>("--out") { Description = "Folder to write the level files to (default: assets/Resources/SavedCubeStructures of the repository)." };
        var build = new Command("build", "Write every level file from its shape definition.");
        build.Options.Add(output);
        build.SetAction(result => Build(result.GetValue(output)));
        levels.Subcommands.Add(build);

        var list = new Command("list", "Show the size, cells and core of every level shape, and the levels you imported, without writing anything.");
        var dataDir = LevelImportCommands.DataDirOption();
        list.Options.Add(dataDir);
        list.SetAction(result => List(result.GetValue(dataDir)));
        levels.Subcommands.Add(list);
        levels.Subcommands.Add(LevelReport.Create());
        LevelImportCommands.AddTo(levels);
        return levels;
    }

    /// <summary>
    /// Returns 0 once the files are written, 1 when a file, permission or build error stops the
    /// work, and 2 when there is no folder to write to.
    /// </summary>
    private static int Build(string? output)
    {
        var folder = output ?? DefaultFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("No repository found above the current folder (no Corebreaker.slnx); give the folder with --out.");
            return 2;
        }
        try
        {
            foreach (var level in LevelFileBuilder.BuildAll(folder))
                Console.WriteLine($"{level.Shape.FileName}.xml  {Describe(level)}");
            Console.WriteLine($"Level files written to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("Cannot build the level files: " + e.Message);
            return 1;
        }
    }

    private static int List(string? dataDir)
    {
        foreach (var shape in LevelShapes.All)
        {
            var level = LevelFileBuilder.Build(shape);
            Console.WriteLine($"{shape.FileName,-14} {Describe(level)}  {shape.Title}");
        }
        // This call reports a missing data folder itself and returns normally, so the list still
        // ends with exit code 0.
        LevelImportCommands.ListUserLevels(dataDir);
        return 0;
    }

    private static string Describe(LevelFileBuilder.BuiltLevel level)
    {
        var r = level.Record;
        return $"{r.I + 1} x {r.J + 1} x {r.K + 1}, {level.SolidCells} cubes, core cell {level.CoreCell} at {r.CorePos}";
    }

    private static string? DefaultFolder()
    {
        // The search starts in the current folder itself and climbs, so the nearest folder holding
        // the solution file wins. Above the root Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corebreaker.slnx")))
                return LevelFileBuilder.LevelFolderIn(Path.Combine(dir.FullName, "assets"));
        return null;
    }
}
