using System.Buffers;
using System.Globalization;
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

    /// <summary>Appends one event: the service it went to, its name and its parameters (if any), sorted by name.</summary>
    public static void Write(string service, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        FrameNotes.Add("analytics event");
        var target = FilePath;
        try
        {
            var line = Line(service, eventName, parameters);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            using var file = new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (failureLogged) return;
            failureLogged = true;
            Debug.LogError($"Could not write analytics events to {target}: {e.Message}");
        }
    }

    /// <summary>
    /// One event as a line of JSON. Written by hand rather than by the reflection-based serialiser, whose first use
    /// costs tens of milliseconds in the frame that reports a level's outcome.
    /// </summary>
    internal static byte[] Line(string service, string eventName, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O"));
            json.WriteNumber("frame", Time.FrameCount);
            json.WriteString("service", service);
            json.WriteString("event", eventName);
            if (parameters is not null)
            {
                var map = new SortedDictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in parameters) map[k] = v;
                json.WriteStartObject("params");
                foreach (var (k, v) in map) WriteValue(json, k, v);
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter json, string name, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(name); break;
            case string s: json.WriteString(name, s); break;
            case bool b: json.WriteBoolean(name, b); break;
            case int i: json.WriteNumber(name, i); break;
            case long l: json.WriteNumber(name, l); break;
            case float f when float.IsFinite(f): json.WriteNumber(name, f); break;
            case double d when double.IsFinite(d): json.WriteNumber(name, d); break;
            case decimal m: json.WriteNumber(name, m); break;
            default: json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Forgets the chosen file (tests, or a new data folder).</summary>
    public static void Reset()
    {
        path = null;
        failureLogged = false;
    }
}
