namespace Corebreaker.Platform;

/// <summary>
/// A request for a file of the read-only asset folder. <see cref="Start"/> begins the read on a thread of its own and
/// returns at once; when the read ends <see cref="IsDone"/> is set and either <see cref="Data"/> holds the bytes or one
/// of the error flags is set, with <see cref="Error"/> saying why. A read that never ends (a pipe with no writer)
/// simply leaves the request unfinished: its caller gives up after its own timeout.
/// Only regular files inside the folder are read: a name that would leave it (absolute, with "..", or through a
/// symbolic link that points outside) is refused as a protocol error, and so is a missing file; a pipe, a device, a
/// folder or a file over <see cref="MaxBytes"/> is a network error.
/// </summary>
public sealed class AssetRequest
{
    /// <summary>The largest file a request reads: far beyond any asset, far below what would exhaust memory.</summary>
    public const long MaxBytes = 64L << 20;

    private readonly ManualResetEventSlim finished = new(false);
    private volatile bool done;
    private int started;

    public AssetRequest(string relativePath) => RelativePath = relativePath;

    public string RelativePath { get; }
    public bool IsDone => done;
    public bool IsNetworkError { get; private set; }
    public bool IsProtocolError { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>The number of bytes received.</summary>
    public long DownloadedBytes => Data.LongLength;

    /// <summary>Begins the read (once) and returns this request.</summary>
    public AssetRequest Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return this;
        var thread = new Thread(Read) { IsBackground = true, Name = "Asset request" };
        thread.Start();
        return this;
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the read to end; true when it has.</summary>
    public bool Wait(TimeSpan timeout) => done || finished.Wait(timeout);

    private void Read()
    {
        try
        {
            if (Resolve() is { } full) Data = RegularFile.ReadAllBytes(full, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail(protocol: true, $"not found: {RelativePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(protocol: false, $"unreadable: {RelativePath}: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else on this thread would end the process; the request reports it instead.
            Fail(protocol: false, $"unreadable: {RelativePath}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            done = true;
            finished.Set();
        }
    }

    /// <summary>The file's real path when it lies inside the asset folder; otherwise the request fails and null.</summary>
    private string? Resolve()
    {
        if (!IsSafeRelative(RelativePath))
        {
            Fail(protocol: true, $"refused: '{RelativePath}' is not a path inside the asset folder");
            return null;
        }
        var root = RealPath.Of(Path.GetFullPath(DataPaths.AssetFolder));
        var full = RealPath.Of(Path.GetFullPath(Path.Combine(root, RelativePath)));
        if (!RealPath.IsInside(full, root))
        {
            Fail(protocol: true, $"refused: '{RelativePath}' leads outside the asset folder");
            return null;
        }
        return full;
    }

    private void Fail(bool protocol, string error)
    {
        if (protocol) IsProtocolError = true;
        else IsNetworkError = true;
        Error = error;
    }

    internal static bool IsSafeRelative(string p)
    {
        if (string.IsNullOrEmpty(p) || Path.IsPathRooted(p) || p.Contains('\0')) return false;
        var parts = p.Split('/', '\\');
        return !parts.Any(s => s == "..");
    }
}
