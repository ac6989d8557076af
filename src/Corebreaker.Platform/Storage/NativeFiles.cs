using System.Runtime.InteropServices;

namespace Corebreaker.Platform;

/// <summary>
/// The two file-system facts .NET does not give: what kind of file a path names (a pipe or a device must not be
/// opened as a level file: a pipe blocks for ever, a device never ends), and syncing a folder so that a rename in
/// it survives a power cut. On Linux these ask the kernel; elsewhere they fall back to what .NET can tell.
/// </summary>
internal static unsafe class NativeFiles
{
    /// <summary>The kind of file a path names, following symbolic links.</summary>
    public enum FileKind { Missing, Regular, Directory, Pipe, Device, Socket, Other }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000, PipeType = 0x1000,
        CharacterDeviceType = 0x2000, BlockDeviceType = 0x6000, SocketType = 0xC000;
    private const int NoSuchFile = 2, NoSuchFolder = 20;

    private static bool kernelStatUnavailable;

    public static FileKind Kind(string path)
    {
        if (OperatingSystem.IsLinux() && !kernelStatUnavailable)
        {
            try
            {
                // struct statx has one fixed layout on every architecture: 256 bytes, the mode at byte 28.
                var buffer = stackalloc byte[256];
                if (statx(AtCurrentFolder, path, 0, StatxType, buffer) == 0)
                {
                    var type = *(ushort*)(buffer + StatxModeOffset) & TypeMask;
                    return type switch
                    {
                        RegularType => FileKind.Regular,
                        DirectoryType => FileKind.Directory,
                        PipeType => FileKind.Pipe,
                        CharacterDeviceType or BlockDeviceType => FileKind.Device,
                        SocketType => FileKind.Socket,
                        _ => FileKind.Other,
                    };
                }
                var errno = Marshal.GetLastPInvokeError();
                if (errno is NoSuchFile or NoSuchFolder) return FileKind.Missing;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                kernelStatUnavailable = true;
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        // Without the kernel's answer: pipes and devices report no length, and an empty file holds nothing to read.
        return new FileInfo(path).Length > 0 ? FileKind.Regular : FileKind.Other;
    }

    /// <summary>Flushes a folder's entries (a rename just made in it) to disk; best effort, where the platform allows it.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = open(folder, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
