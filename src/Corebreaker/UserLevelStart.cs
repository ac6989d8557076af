using Corebreaker.Game;

namespace Corebreaker;

/// <summary>Finds the level that <c>--level NAME</c> or <c>--level-file FILE</c> asks to play, once the data folder is known.</summary>
public static class UserLevelStart
{
    /// <summary>Fills <see cref="GameOptions.UserLevel"/>; the reason when the level cannot be played, else null.</summary>
    public static string? Resolve(ref GameOptions options, string dataFolder)
    {
        if (options.LevelName is null && options.LevelFile is null) return null;
        if (options.LevelName is not null && options.LevelFile is not null) return "--level NAME and --level-file cannot be used together.";
        var name = options.LevelName;
        var index = name is null ? -1 : PlayScene.Catalogue.FindIndex(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)
                                                                           || string.Equals(l.FileName, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            // A level of the catalogue starts the catalogue there, as --level N does.
            options = options with { Level = index, LevelName = null };
            return null;
        }
        if (options.Record is not null || options.Replay is not null)
            return "--record and --replay work with the catalogue's levels, not with imported levels or --level-file.";
        if (options.LevelFile is { } file)
        {
            if (!File.Exists(file)) return $"--level-file: no such file: {file}";
            options = options with { UserLevel = UserLevels.ForLevelFile(file, LevelImporter.DefaultRegions, LevelImporter.DefaultColours) };
            return null;
        }
        var level = LevelImportCommands.FindLevel(name!, UserLevels.FolderIn(dataFolder), out var problem);
        if (level is null) return "--level: " + problem + ".";
        options = options with { UserLevel = level };
        return null;
    }
}
