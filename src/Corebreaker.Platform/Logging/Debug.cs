namespace Corebreaker.Platform;

/// <summary>
/// The debug log: information and error lines, written to the console and to a log file, and capturable in tests.
/// </summary>
public static class Debug
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<Action<LogLine>> listeners = new();

    /// <summary>Lines go to standard output (errors to standard error) unless this is off.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    public static void Log(string message) => Write(new LogLine(LogLevel.Info, message));
    public static void LogError(string message) => Write(new LogLine(LogLevel.Error, message));

    /// <summary>Sends every line to a file as well (appending); null stops it.</summary>
    public static void SetLogFile(string? path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    /// <summary>Closes the log file, drops every listener and capture and writes to the console again.</summary>
    internal static void Reset()
    {
        SetLogFile(null);
        lock (gate) listeners.Clear();
        ConsoleOutput = true;
    }

    internal static void AddListener(Action<LogLine> l) { lock (gate) listeners.Add(l); }
    internal static void RemoveListener(Action<LogLine> l) { lock (gate) listeners.Remove(l); }

    private static void Write(LogLine line)
    {
        lock (gate)
        {
            if (ConsoleOutput)
            {
                if (line.Level == LogLevel.Error) Console.Error.WriteLine(line.Text);
                else Console.Out.WriteLine(line.Text);
            }
            file?.WriteLine(line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text);
            foreach (var l in listeners) l(line);
        }
    }
}

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Lines of the debug log written while the capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> lines = new();
    private readonly Action<LogLine> listener;

    internal LogCapture()
    {
        listener = l => { lock (lines) lines.Add(l); };
        Debug.AddListener(listener);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (lines) return lines.ToArray(); } }
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Debug.RemoveListener(listener);
}
