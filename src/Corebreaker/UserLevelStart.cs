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
        if (options.Record is not null || options.Replay is not null)
            return "--record and --replay work with the catalogue's levels (--level N), not with --level NAME or --level-file.";
        if (options.LevelFile is { } file)
        {
            if (!File.Exists(file)) return $"--level-file: no such file: {file}";
            options = options with { UserLevel = UserLevels.ForLevelFile(file, LevelImporter.DefaultRegions, LevelImporter.DefaultColours) };
            return null;
        }
        var level = LevelImportCommands.FindLevel(options.LevelName!, UserLevels.FolderIn(dataFolder), out var problem);
        if (level is null) return "--level: " + problem + ".";
        options = options with { UserLevel = level };
        return null;
    }
}
