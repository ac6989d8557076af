namespace Corebreaker.Platform;

/// <summary>
/// The debug log: information and error lines, written to the console and to a log file, and capturable in tests.
/// Logging never throws: when the file (or a console stream) cannot be written, one line on standard error says so
/// and the log carries on without it.
/// </summary>
public static class Debug
{
    private static readonly object gate = new();
    private static TextWriter? file;
    private static string fileName = "";
    private static bool consoleBroken;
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
            CloseFile();
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                fileName = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                ReportOnStandardError($"Cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Sends every line to <paramref name="writer"/> as the log file (tests stand in a disk that fills up).</summary>
    internal static void SetLogWriter(TextWriter? writer, string name)
    {
        lock (gate)
        {
            CloseFile();
            file = writer;
            fileName = name;
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture() => new();

    /// <summary>Closes the log file, drops every listener and capture and writes to the console again.</summary>
    internal static void Reset()
    {
        SetLogFile(null);
        lock (gate)
        {
            listeners.Clear();
            consoleBroken = false;
        }
        ConsoleOutput = true;
    }

    internal static void AddListener(Action<LogLine> l) { lock (gate) listeners.Add(l); }
    internal static void RemoveListener(Action<LogLine> l) { lock (gate) listeners.Remove(l); }

    private static void Write(LogLine line)
    {
        lock (gate)
        {
            if (ConsoleOutput && !consoleBroken)
            {
                try
                {
                    if (line.Level == LogLevel.Error) Console.Error.WriteLine(line.Text);
                    else Console.Out.WriteLine(line.Text);
                }
                catch (IOException)
                {
                    // A closed or full console stream: nothing to report it on, so the console is left alone from now on.
                    consoleBroken = true;
                }
            }
            if (file is not null)
            {
                try
                {
                    file.WriteLine(line.Level == LogLevel.Error ? "ERROR " + line.Text : line.Text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    var name = fileName;
                    CloseFile();
                    ReportOnStandardError($"Cannot write the log file {name} ({e.Message}); the log carries on without it.");
                }
            }
            foreach (var l in listeners) l(line);
        }
    }

    /// <summary>Closes the log file; a close that fails (its last lines cannot be flushed) is dropped, not thrown.</summary>
    private static void CloseFile()
    {
        var closing = file;
        file = null;
        fileName = "";
        if (closing is null) return;
        try { closing.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    private static void ReportOnStandardError(string message)
    {
        try { Console.Error.WriteLine(message); }
        catch (IOException) { }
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
