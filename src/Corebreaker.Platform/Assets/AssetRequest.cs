namespace Corebreaker.Platform;

/// <summary>
/// A request for a file of the read-only asset folder. <see cref="Start"/> reads it; afterwards
/// <see cref="IsDone"/> is set and either <see cref="Data"/> holds the bytes or one of the error flags is set.
/// A name that would leave the asset folder (absolute, or with "..") is refused as a protocol error.
/// </summary>
public sealed class AssetRequest
{
    public AssetRequest(string relativePath) => RelativePath = relativePath;

    public string RelativePath { get; }
    public bool IsDone { get; private set; }
    public bool IsNetworkError { get; private set; }
    public bool IsProtocolError { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>Reads the file at once (the asset folder is local) and returns this request.</summary>
    public AssetRequest Start()
    {
        if (IsDone) return this;
        IsDone = true;
        var root = Path.GetFullPath(DataPaths.AssetFolder);
        if (!IsSafeRelative(RelativePath))
        {
            IsProtocolError = true;
            Error = $"refused: '{RelativePath}' is not a path inside the asset folder";
            return this;
        }
        var full = Path.GetFullPath(Path.Combine(root, RelativePath));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            IsProtocolError = true;
            Error = $"refused: '{RelativePath}' leaves the asset folder";
            return this;
        }
        try
        {
            Data = File.ReadAllBytes(full);
        }
        catch (FileNotFoundException) { IsProtocolError = true; Error = $"not found: {RelativePath}"; }
        catch (DirectoryNotFoundException) { IsProtocolError = true; Error = $"not found: {RelativePath}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsNetworkError = true;
            Error = $"unreadable: {RelativePath}: {e.Message}";
        }
        return this;
    }

    /// <summary>The number of bytes received.</summary>
    public long DownloadedBytes => Data.LongLength;

    internal static bool IsSafeRelative(string p)
    {
        if (string.IsNullOrEmpty(p) || Path.IsPathRooted(p) || p.Contains('\0')) return false;
        var parts = p.Split('/', '\\');
        return !parts.Any(s => s == "..");
    }
}
