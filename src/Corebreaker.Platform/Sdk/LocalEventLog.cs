using System.Text.Json;

namespace Corebreaker.Platform;

/// <summary>
/// Where the local analytics services write: one JSON object per line, appended to a file in the data folder.
/// Nothing leaves the machine. A write that fails is logged once and the event is dropped.
/// </summary>
public static class LocalEventLog
{
    public const string FileName = "events.jsonl";
    private static string? path;
    private static bool failureLogged;

    /// <summary>The file the events go to; by default events.jsonl in the data folder.</summary>
    public static string FilePath
    {
        get => path ??= Path.Combine(DataPaths.DataFolder, FileName);
        set => path = value;
    }

    /// <summary>Appends one event: the service it went to, its name and its parameters (if any).</summary>
    public static void Write(string service, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["frame"] = Time.FrameCount,
            ["service"] = service,
            ["event"] = eventName,
        };
        if (parameters is not null)
        {
            var map = new SortedDictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (k, v) in parameters) map[k] = v;
            line["params"] = map;
        }
        var target = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            File.AppendAllText(target, JsonSerializer.Serialize(line) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (failureLogged) return;
            failureLogged = true;
            Debug.LogError($"Could not write analytics events to {target}: {e.Message}");
        }
    }

    /// <summary>Forgets the chosen file (tests, or a new data folder).</summary>
    public static void Reset()
    {
        path = null;
        failureLogged = false;
    }
}
