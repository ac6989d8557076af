using System.Globalization;
using System.Text.Json;
using Corebreaker.Platform;
using static Corebreaker.Game.CubicChunk;

namespace Corebreaker.Game;

/// <summary>
/// The imported levels in the <c>levels</c> folder of the user's data folder: NAME.xml (the level file) and NAME.json
/// (its <see cref="UserLevelRecord"/>). A name becomes a file name, so names that could leave the folder or hide a
/// file are refused.
/// </summary>
public static class UserLevels
{
    public const string FolderName = "levels";
    public const int MaxNameLength = 64;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The folder of the imported levels in a data folder.</summary>
    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    public static string LevelFile(string folder, string name) => Path.Combine(folder, name + ".xml");
    public static string RecordFile(string folder, string name) => Path.Combine(folder, name + ".json");

    /// <summary>Why <paramref name="name"/> cannot name an imported level; null when it can.</summary>
    public static string? CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        if (name.Trim() != name) return "the name starts or ends with a space";
        if (name.Any(char.IsControl)) return "the name holds a control character";
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0) return "the name holds a path separator (/ or \\)";
        if (name.Contains("..")) return "the name holds \"..\"";
        if (name.StartsWith('.')) return "the name starts with a full stop";
        if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return "the name is a number, which --level reads as a place in the built-in catalogue";
        if (LevelCatalogue.Entries.Any(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)
                                            || string.Equals(e.FileName, name, StringComparison.OrdinalIgnoreCase)))
            return "a built-in level has that name";
        return null;
    }

    /// <summary>The records of the folder's levels, by name; records that do not read are left out and described in <paramref name="problems"/>.</summary>
    public static List<UserLevelRecord> List(string folder, List<string> problems)
    {
        var records = new List<UserLevelRecord>();
        if (!Directory.Exists(folder)) return records;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var record = TryReadRecord(file, out var problem);
            if (record is null) problems.Add(problem);
            else records.Add(record);
        }
        return records;
    }

    /// <summary>The record of the level named <paramref name="name"/>, or null with the reason.</summary>
    public static UserLevelRecord? Find(string folder, string name, out string problem)
    {
        if (CheckName(name) is { } bad)
        {
            problem = $"\"{name}\" cannot name an imported level: {bad}";
            return null;
        }
        var file = RecordFile(folder, name);
        if (!File.Exists(file))
        {
            problem = $"there is no level named \"{name}\" in the catalogue or among the imported levels in {folder}";
            return null;
        }
        var record = TryReadRecord(file, out problem);
        if (record is not null && !File.Exists(LevelFile(folder, name)))
        {
            problem = $"the level file of \"{name}\" is missing: {LevelFile(folder, name)}";
            return null;
        }
        return record;
    }

    /// <summary>Far more than a level record needs; a larger file is refused unread.</summary>
    private const long MaxRecordBytes = 1L << 20;

    private static UserLevelRecord? TryReadRecord(string file, out string problem)
    {
        problem = "";
        try
        {
            var record = JsonSerializer.Deserialize<UserLevelRecord>(RegularFile.ReadAllBytes(file, MaxRecordBytes));
            var expected = Path.GetFileNameWithoutExtension(file);
            if (record is null || record.Name != expected) problem = $"{file}: the record does not name the level {expected}";
            else if (record.ActiveColors.Count == 0 || record.ActiveColors.Any(c => c < 0 || c >= BlockPalette.Count))
                problem = $"{file}: the level's colours must be block types from 0 to {BlockPalette.Count - 1}";
            else if (record.RegionCount < 1) problem = $"{file}: the level needs at least one region";
            else return record;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"{file}: {LogText.Quote(e.Message)}";
        }
        return null;
    }

    /// <summary>The level record the game plays for an imported level: its file is read from the levels folder.</summary>
    public static LevelData ToLevelData(UserLevelRecord record, string folder) => new()
    {
        Name = record.Name,
        ActiveColors = record.ActiveColors.ToList(),
        RegionCount = record.RegionCount,
        FileName = record.Name,
        FilePath = LevelFile(folder, record.Name),
        Skyboxes = DefaultSkies(),
    };

    /// <summary>A level record for any level file: <paramref name="regions"/> regions of the first <paramref name="colours"/> import colours.</summary>
    public static LevelData ForLevelFile(string path, int regions, int colours) => new()
    {
        Name = Path.GetFileNameWithoutExtension(path),
        ActiveColors = LevelImporter.ColoursFor(colours),
        RegionCount = regions,
        FileName = Path.GetFileNameWithoutExtension(path),
        FilePath = Path.GetFullPath(path),
        Skyboxes = DefaultSkies(),
    };

    private static List<Material> DefaultSkies() => new() { SkyArt.Make("Deep Space"), SkyArt.Make("Aurora") };

    /// <summary>Writes the record as JSON through a temporary file.</summary>
    internal static void WriteRecord(UserLevelRecord record, string path)
        => File.WriteAllText(path, JsonSerializer.Serialize(record, Json));
}
