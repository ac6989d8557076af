/*
 * Checks that RegularFile.ReadAllBytes returns an ordinary file's content and throws an
 * IOException for a device, a pipe, a folder, or a file that is too long or missing. Each test
 * makes its files in a temporary folder of its own, which Dispose deletes with all it holds.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cb-regular-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_regular_file_is_read_whole()
    {
        var path = Path.Combine(dir, "a.txt");
        File.WriteAllText(path, "twelve bytes");
        // The limit equals the file's length, so a file of exactly the limit is still accepted.
        Assert.Equal("twelve bytes"u8.ToArray(), RegularFile.ReadAllBytes(path, 12));
    }

    [Theory]
    [InlineData("/dev/zero", "a device")]
    [InlineData("/dev/urandom", "a device")]
    [InlineData("/dev/null", "a device")]
    [InlineData("pipe", "a pipe")]
    [InlineData("folder", "a folder")]
    public void A_device_a_pipe_or_a_folder_is_refused_before_it_is_read(string what, string named)
    {
        var path = what;
        // The inner assignments redirect path into the test folder; the /dev rows keep their
        // absolute path.
        if (what == "pipe") NonRegularFiles.MakeFifo(path = Path.Combine(dir, "pipe"));
        else if (what == "folder") Directory.CreateDirectory(path = Path.Combine(dir, "folder"));
        var e = Assert.ThrowsAny<IOException>(() => RegularFile.ReadAllBytes(path, 1 << 20));
        // FileNotFoundException is itself an IOException, so ThrowsAny alone would let it pass.
        Assert.IsNotType<FileNotFoundException>(e);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_and_a_missing_one_is_not_found()
    {
        var path = Path.Combine(dir, "big.bin");
        File.WriteAllBytes(path, new byte[101]);
        var e = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 100));
        Assert.Contains("101 bytes long, more than the limit of 100 bytes", e.Message);
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(dir, "none"), 100));
    }
}
