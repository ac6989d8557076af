using System.Text.Json;

namespace Corebreaker.Platform;

/// <summary>
/// The key-value store of integers, kept in a JSON file in the data folder. Writes stay in memory until
/// <see cref="Save"/>, which writes a temporary file of its own, syncs it, renames it over the old one and syncs the
/// folder, so a crash or a power cut never leaves a torn or lost file, and two processes saving at once never write
/// into one temporary file. A corrupt or unreadable file is moved aside with an error line and the store starts empty.
/// Saves during play (<see cref="SaveInBackground"/>) take a copy of the values at once and leave the writing, with its
/// syncs to disk, to one writer beside the game: saves land in the order they were made, a save still waiting is
/// replaced by a later one, and every read of the file, a change of file and <see cref="Save"/> first wait for it.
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
        set
        {
            WaitForSaves();
            path = value;
            values = null;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Values[key] = value;

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    /// <summary>Writes every value to disk and returns when it is there; an error is logged and the values stay in memory.</summary>
    public static void Save()
    {
        if (Queue()) WriteQueued();
        WaitForSaves();
    }

    /// <summary>
    /// Writes every value as it is now, on the store's writer beside the game, and returns at once: for saves in the
    /// middle of play, whose syncs to disk would otherwise hold up a frame. An error is logged as by <see cref="Save"/>.
    /// </summary>
    public static void SaveInBackground()
    {
        if (Queue()) ThreadPool.UnsafeQueueUserWorkItem(static _ => WriteQueued(), null);
    }

    /// <summary>Returns once every save made so far is on disk (or has logged its error).</summary>
    public static void WaitForSaves()
    {
        lock (saveGate)
            while (writing) Monitor.Wait(saveGate);
    }

    private static readonly object saveGate = new();
    private static (string path, byte[] bytes)? queued;
    private static bool writing;

    /// <summary>
    /// Puts a copy of the values in the writer's slot, in place of a save still waiting there; true when no writer is
    /// running and the caller must start one.
    /// </summary>
    private static bool Queue()
    {
        using var bytes = new MemoryStream();
        Write(bytes, new SortedDictionary<string, int>(Values, StringComparer.Ordinal));
        var save = (FilePath, bytes.ToArray());
        lock (saveGate)
        {
            queued = save;
            if (writing) return false;
            writing = true;
            return true;
        }
    }

    /// <summary>The writer: writes what the slot holds until it is empty; only one runs at a time.</summary>
    private static void WriteQueued()
    {
        while (true)
        {
            (string path, byte[] bytes) save;
            lock (saveGate)
            {
                if (queued is not { } next)
                {
                    writing = false;
                    Monitor.PulseAll(saveGate);
                    return;
                }
                save = next;
                queued = null;
            }
            try
            {
                AtomicFile.Replace(save.path, stream => stream.Write(save.bytes));
            }
            catch (Exception e)
            {
                // Whatever failed, the writer goes on and its waiters are released: an error line, never a hang.
                Debug.LogError($"Could not save the key-value store to {save.path}: {e.Message}");
            }
        }
    }

    /// <summary>Forgets the loaded values and the chosen file (tests, or a new data folder), once the saves made are written.</summary>
    public static void Reset()
    {
        WaitForSaves();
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
        WaitForSaves();
        var file = FilePath;
        if (!File.Exists(file)) return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var read = JsonSerializer.Deserialize(RegularFile.ReadAllBytes(file, MaxFileBytes), StorageJson.Default.DictionaryStringInt32);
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
