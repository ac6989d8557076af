namespace Corebreaker.Platform;

/// <summary>
/// The exclusive lock one running game holds on its data folder, so that a second game on the same folder cannot
/// overwrite the first one's store or interleave its log. The lock is an open file the system releases when the
/// process ends, even after a crash; beside it a small file names the holder, so a second game can say who has it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "corebreaker.lock";
    public const string OwnerFileName = "corebreaker.lock.owner";

    private readonly FileStream stream;
    private readonly string ownerFile;

    private DataFolderLock(FileStream stream, string ownerFile)
    {
        this.stream = stream;
        this.ownerFile = ownerFile;
    }

    /// <summary>
    /// Takes the folder's lock. Returns null when another game holds it, with <paramref name="holder"/> naming that
    /// game as its owner file tells it ("process 1234, started 2026-12-24 17:02:11 UTC"), or "another game" when
    /// the file says nothing.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder)
    {
        holder = "";
        var lockPath = Path.Combine(folder, LockFileName);
        var ownerPath = Path.Combine(folder, OwnerFileName);
        FileStream stream;
        try
        {
            // The runtime holds an open file with no sharing as an exclusive lock, released when the process ends.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            holder = ReadOwner(ownerPath);
            return null;
        }
        try
        {
            var started = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss") + " UTC";
            File.WriteAllText(ownerPath, $"process {Environment.ProcessId}, started {started}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the message of a second game suffers; the lock itself holds.
        }
        return new DataFolderLock(stream, ownerPath);
    }

    private static string ReadOwner(string path)
    {
        try
        {
            var text = System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(path, 4096)).Trim();
            if (text.Length > 200) text = text[..200];
            return text.Length > 0 && !text.Any(char.IsControl) ? text : "another game";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "another game";
        }
    }

    private bool released;

    /// <summary>Releases the lock (once: a later call does nothing, so it cannot remove the next holder's owner file).</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        try { File.Delete(ownerFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream.Dispose();
    }
}
