namespace Corebreaker.Platform;

/// <summary>
/// Reads a whole file that must be a regular file of bounded size: a pipe, a device or a folder where a file is
/// expected is refused before it is opened, and a file larger than the limit is refused without being read in full.
/// </summary>
public static class RegularFile
{
    /// <summary>The file's bytes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">It is not a regular file, is larger than <paramref name="maxBytes"/>, or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        switch (NativeFiles.Kind(path))
        {
            case NativeFiles.FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case NativeFiles.FileKind.Directory: throw new IOException($"{path} is a folder, not a file");
            case NativeFiles.FileKind.Pipe: throw new IOException($"{path} is a pipe, not a regular file");
            case NativeFiles.FileKind.Device: throw new IOException($"{path} is a device, not a regular file");
            case NativeFiles.FileKind.Socket: throw new IOException($"{path} is a socket, not a regular file");
            case NativeFiles.FileKind.Other: throw new IOException($"{path} is not a regular file (it reports no length)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = stream.Length;
        if (length > maxBytes) throw TooLarge(path, length, maxBytes);
        // The file may grow while it is read: read what it said, and refuse it if more follows.
        var data = new byte[length];
        var read = stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        if (read < data.Length) Array.Resize(ref data, read);
        else if (stream.ReadByte() >= 0) throw new IOException($"{path} grew while it was read");
        return data;
    }

    private static IOException TooLarge(string path, long length, long maxBytes)
        => new($"{path} is {length} bytes long, more than the limit of {maxBytes} bytes");
}
