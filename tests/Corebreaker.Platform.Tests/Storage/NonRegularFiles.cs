using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Tests.Storage;

/// <summary>Things a hostile user puts where a file is expected: pipes, and streams and writers of a full disk.</summary>
public static class NonRegularFiles
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Makes a named pipe at <paramref name="path"/>; opening it for reading blocks until a writer comes.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1A4) != 0) throw new IOException($"mkfifo failed with error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A stream on a full disk: the first write fails as the system reports it.</summary>
    public sealed class FullDiskStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    /// <summary>A log writer on a full disk: every line fails.</summary>
    public static TextWriter FullDiskWriter() => new StreamWriter(new FullDiskStream()) { AutoFlush = true };
}
