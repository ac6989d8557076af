namespace Corebreaker.Platform;

/// <summary>
/// Replaces a file as a whole: the content goes to a temporary file of its own beside the target (a unique name, so
/// two writers never share one), is synced, and is renamed over the target; then the folder is synced so the rename
/// survives a power cut. A write that fails leaves the old file as it was and no temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>Where the temporary files go while they are written (tests stand in a disk that fills up).</summary>
    internal static Func<string, Stream> OpenTemporary = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    /// <summary>Writes <paramref name="path"/> through <paramref name="write"/>; the folder is created when missing.</summary>
    /// <exception cref="IOException">The content could not be written or could not take the target's place.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Replace(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = TemporaryName(full);
        try
        {
            using (var stream = OpenTemporary(temporary))
            {
                write(stream);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        NativeFiles.SyncFolder(folder);
    }

    /// <summary>A name beside the target that no other writer picks: the target's name, a random part, ".tmp".</summary>
    public static string TemporaryName(string fullPath)
        => fullPath + "." + Guid.NewGuid().ToString("N")[..16] + ".tmp";

    /// <summary>
    /// Moves a file that cannot be read out of the way, beside it as "name.corrupt-yyyyMMddHHmmss", so that nothing is
    /// lost and the next write starts afresh; returns where it went, or "(it could not be moved)".
    /// </summary>
    public static string MoveAside(string path)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try
        {
            File.Move(path, aside, true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(it could not be moved)";
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
