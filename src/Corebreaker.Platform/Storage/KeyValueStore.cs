using System.Text.Json;

namespace Corebreaker.Platform;

/// <summary>
/// The key-value store of integers, kept in a JSON file in the data folder. Writes stay in memory until
/// <see cref="Save"/>, which writes a temporary file, syncs it and renames it over the old one, so a crash never
/// leaves a torn file. A corrupt or unreadable file is moved aside with an error line and the store starts empty.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "store.json";
    private static Dictionary<string, int>? values;
    private static string? path;

    /// <summary>The file the store reads and writes; by default store.json in the data folder.</summary>
    public static string FilePath
    {
        get => path ??= Path.Combine(DataPaths.DataFolder, FileName);
        set { path = value; values = null; }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Values[key] = value;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    /// <summary>Writes every value to disk; an error is logged and the values stay in memory.</summary>
    public static void Save()
    {
        var target = FilePath;
        var tmp = target + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, new SortedDictionary<string, int>(Values, StringComparer.Ordinal), JsonOptions);
                fs.Flush(true);
            }
            File.Move(tmp, target, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not save the key-value store to {target}: {e.Message}");
        }
    }

    /// <summary>Forgets the loaded values and the chosen file (tests, or a new data folder).</summary>
    public static void Reset()
    {
        values = null;
        path = null;
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private static Dictionary<string, int> Values => values ??= Load();

    private static Dictionary<string, int> Load()
    {
        var file = FilePath;
        if (!File.Exists(file)) return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var fs = File.OpenRead(file);
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(fs);
            if (read is null) throw new JsonException("the file holds null");
            return new Dictionary<string, int>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(file, aside, true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Debug.LogError($"The key-value store {file} could not be read ({e.Message}); it was moved to {aside} and the store starts empty.");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }
}
