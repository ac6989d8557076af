using System.Text.Json;

namespace Corebreaker.Platform;

/// <summary>
/// The key-value store of integers, kept in a JSON file in the data folder. Writes stay in memory until
/// <see cref="Save"/>, which writes a temporary file of its own, syncs it, renames it over the old one and syncs the
/// folder, so a crash or a power cut never leaves a torn or lost file, and two processes saving at once never write
/// into one temporary file. A corrupt or unreadable file is moved aside with an error line and the store starts empty.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "store.json";

    /// <summary>The largest store file read; a store of a few hundred levels is a few kilobytes.</summary>
    private const long MaxFileBytes = 16L << 20;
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
        try
        {
            var sorted = new SortedDictionary<string, int>(Values, StringComparer.Ordinal);
            AtomicFile.Replace(target, stream => Write(stream, sorted));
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

    /// <summary>
    /// Writes the values as an indented JSON object, key by key in the given order: the bytes the serializer writes for
    /// such a dictionary, without its first-use cost (reflection over the dictionary's type, in the frame a level ends).
    /// </summary>
    internal static void Write(Stream stream, IEnumerable<KeyValuePair<string, int>> values)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        foreach (var (key, value) in values) json.WriteNumber(key, value);
        json.WriteEndObject();
    }

    private static Dictionary<string, int> Values => values ??= Load();

    private static Dictionary<string, int> Load()
    {
        var file = FilePath;
        if (!File.Exists(file)) return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(RegularFile.ReadAllBytes(file, MaxFileBytes));
            if (read is null) throw new JsonException("the file holds null");
            return new Dictionary<string, int>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = AtomicFile.MoveAside(file);
            Debug.LogError($"The key-value store {file} could not be read ({LogText.Quote(e.Message)}); it was moved to {aside} and the store starts empty.");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }
}
