/*
 * Adds the import and export-vox subcommands to the levels command and prints the imported levels
 * for its list subcommand. The actions set up in AddTo pass the parsed values to Import and
 * ExportVox, which turn expected failures into one error line and an exit code. Import, export and
 * listing all find the levels folder through LevelsFolder, so the same --data-dir leads them to
 * the same levels. FindLevel joins the built-in catalogue and the imported levels into one lookup
 * by name.
 */
using System.CommandLine;
using System.Diagnostics;
using Corebreaker.Game;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker;

/// <summary>
/// <c>corebreaker levels import FILE --name NAME</c> turns a model or a voxel volume into a level of the user's own,
/// <c>levels export-vox NAME FILE</c> writes a level as a voxel volume, and <c>levels list</c> shows the imported
/// levels beside the catalogue. Bad input gives one error line and exit code 2, and writes nothing.
/// </summary>
public static class LevelImportCommands
{
    /// <summary>
    /// Shared by Import and ExportVox for the failures they catch; success is 0.
    /// </summary>
    public const int BadInputExitCode = 2;

    /// <summary>Adds <c>import</c> and <c>export-vox</c> to the <c>levels</c> command.</summary>
    public static void AddTo(Command levels)
    {
        var file = new Argument<string>("FILE") { Description = "The model (.obj, .gltf, .glb) or voxel volume (.vox) to import." };
        var name = new Option<string>("--name") { Description = "The level's name (also its file name in the levels folder).", Required = true };
        var resolution = new Option<int>("--resolution") { Description = $"Cells along the model's longest side, 1 to {LevelImporter.MaxResolution} (a .vox is taken cell for cell).", DefaultValueFactory = _ => LevelImporter.DefaultResolution };
        var regions = new Option<int>("--regions") { Description = "Regions the sculpture is painted into.", DefaultValueFactory = _ => LevelImporter.DefaultRegions };
        var colours = new Option<int>("--colours") { Description = $"Colours the regions take, 1 to {LevelImporter.ColourOrder.Length}.", DefaultValueFactory = _ => LevelImporter.DefaultColours };
        var dataDir = DataDirOption();
        var import = new Command("import", "Make a level of your own from a 3D model or a voxel volume.");
        import.Arguments.Add(file);
        // The options have different value types, so the array is typed by their common base to
        // add them in one loop.
        foreach (var o in new Option[] { name, resolution, regions, colours, dataDir }) import.Options.Add(o);
        import.SetAction(r => Import(r.GetValue(file)!, r.GetValue(name)!, r.GetValue(resolution), r.GetValue(regions), r.GetValue(colours), r.GetValue(dataDir)));
        levels.Subcommands.Add(import);

        var level = new Argument<string>("NAME") { Description = "A level of the catalogue or one you imported." };
        var output = new Argument<string>("FILE") { Description = "The .vox file to write." };
        // Values are read by option object, and DataDirOption makes a new one on each call. The
        // export action must therefore read this instance and not the one added to import.
        var exportDataDir = DataDirOption();
        var export = new Command("export-vox", "Write a level as a .vox volume (its painted colours as colour indices) to open in a voxel editor.");
        export.Arguments.Add(level);
        export.Arguments.Add(output);
        export.Options.Add(exportDataDir);
        export.SetAction(r => ExportVox(r.GetValue(level)!, r.GetValue(output)!, r.GetValue(exportDataDir)));
        levels.Subcommands.Add(export);
    }

    /// <summary>The <c>--data-dir</c> option of the level commands.</summary>
    public static Option<string?> DataDirOption()
        => new("--data-dir") { Description = "The data folder whose levels folder holds your levels (default: $XDG_DATA_HOME/corebreaker)." };

    /// <summary>
    /// A given folder is made absolute against the current directory; null falls back to the
    /// default data folder. Callers catch DirectoryNotFoundException around this call.
    /// </summary>
    private static string LevelsFolder(string? dataDir) => UserLevels.FolderIn(dataDir is null ? DataPaths.DefaultDataFolder() : Path.GetFullPath(dataDir));

    private static int Import(string file, string name, int resolution, int regions, int colours, string? dataDir)
    {
        // Started before the import so that each progress line and the closing summary show
        // seconds since the command began.
        var clock = Stopwatch.StartNew();
        try
        {
            var folder = LevelsFolder(dataDir);
            // The first delegate puts progress lines on standard output with the elapsed time; the
            // second sends its lines unchanged to standard error.
            var result = LevelImporter.Import(new LevelImporter.ImportRequest(file, name, resolution, regions, colours), folder,
                line => Console.WriteLine($"{line} ({clock.Elapsed.TotalSeconds:0.00} s)"), Console.Error.WriteLine);
            var r = result.Record;
            Console.WriteLine($"{(result.Replaced ? "Replaced" : "Imported")} the level \"{r.Name}\": {r.Width} x {r.Height} x {r.Depth}, "
                              + $"{r.Cubes} cubes, {r.RegionCount} regions of {r.ActiveColors.Count} colours, in {clock.Elapsed.TotalSeconds:0.00} s.");
            Console.WriteLine($"Play it with: corebreaker --level \"{r.Name}\"");
            // Reached only when the importer has returned without throwing, so exit code 0 means
            // the level was imported or replaced.
            return 0;
        }
        catch (Exception e) when (e is LevelImportException or ArgumentException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("levels import: " + e.Message);
            return BadInputExitCode;
        }
    }

    private static int ExportVox(string name, string file, string? dataDir)
    {
        try
        {
            // FindLevel reports a missing level as null plus a reason. Throwing that reason here
            // sends it through the catch below, so an unknown name and a failed export end with
            // the same kind of message and exit code.
            var level = FindLevel(name, LevelsFolder(dataDir), out var problem) ?? throw new LevelImportException(problem);
            Rng.InitState(0); // the same level exports to the same file
            var volume = LevelVoxExport.Export(level, file);
            Console.WriteLine($"Wrote {file}: {volume.width} x {volume.height} x {volume.depth} voxels, {volume.VoxelCount()} filled.");
            return 0;
        }
        catch (Exception e) when (e is LevelImportException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("levels export-vox: " + e.Message);
            return BadInputExitCode;
        }
    }

    /// <summary>A level by name: one of the catalogue (by its name or file name) or an imported one; null with the reason.</summary>
    public static LevelData? FindLevel(string name, string levelsFolder, out string problem)
    {
        problem = "";
        // The catalogue is searched first and case is ignored, so an imported level that shares a
        // name or file name with a built-in one is not reached by this lookup. The reason stays
        // empty for a built-in match.
        var builtIn = PlayScene.Catalogue.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)
                                                              || string.Equals(l.FileName, name, StringComparison.OrdinalIgnoreCase));
        if (builtIn is not null) return builtIn;
        // Find sets the reason, which the caller needs when the record is null. A record that is
        // found still has to be turned into level data, for which the levels folder is passed
        // along.
        var record = UserLevels.Find(levelsFolder, name, out problem);
        return record is null ? null : UserLevels.ToLevelData(record, levelsFolder);
    }

    /// <summary>Prints the imported levels of the data folder (for <c>levels list</c>).</summary>
    public static void ListUserLevels(string? dataDir)
    {
        // Declared outside the try because the listing below needs it; the catch returns, so it is
        // assigned whenever that code runs.
        string folder;
        try
        {
            folder = LevelsFolder(dataDir);
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine("Your levels cannot be listed: " + e.Message);
            return;
        }
        // List fills this with the entries it had to pass over. They are printed last and on
        // standard error, so a bad entry does not break up the table of good ones.
        var problems = new List<string>();
        var records = UserLevels.List(folder, problems);
        Console.WriteLine();
        // With no records the line names the folder searched and the command that makes a level;
        // otherwise it is the heading of the rows below. Names are padded to 14 characters, as in
        // the catalogue's list, so the two line up.
        Console.WriteLine(records.Count == 0 ? $"No levels of your own yet in {folder} (make one with: corebreaker levels import FILE --name NAME)." : $"Your levels, in {folder}:");
        foreach (var r in records)
            Console.WriteLine($"{r.Name,-14} {r.Width} x {r.Height} x {r.Depth}, {r.Cubes} cubes, {r.RegionCount} regions of {r.ActiveColors.Count} colours  from {r.Source}");
        foreach (var p in problems) Console.Error.WriteLine("Skipped " + p);
    }
}
