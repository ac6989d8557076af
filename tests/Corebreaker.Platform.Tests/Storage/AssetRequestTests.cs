/*
 * Checks which names an AssetRequest will read and how it reports the rest. Each test gets two
 * temporary folders, one set as the asset folder and one beside it standing for the rest of the
 * disk, and runs a request to its end through Finished. A refused request must still finish, with
 * an error flag set and no data. The asset folder is shared static state, so the class joins the
 * Engine collection, whose tests do not run in parallel with each other, and puts the old value
 * back.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

[Collection("Engine")]
public sealed class AssetRequestTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "cb-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string outside = Path.Combine(Path.GetTempPath(), "cb-outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the test replaced it.
    /// </summary>
    private readonly string previous = DataPaths.AssetFolder;

    public AssetRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(root, "Resources", "a.xml"), "hello");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        DataPaths.AssetFolder = root;
    }

    public void Dispose()
    {
        DataPaths.AssetFolder = previous;
        // A recursive delete removes a linked folder as a link without entering it, so the outside
        // folder still exists for the next line to delete.
        Directory.Delete(root, true);
        Directory.Delete(outside, true);
    }

    /// <summary>
    /// Starts a request and blocks until it is done. The time limit turns a request that hangs, for
    /// instance on a pipe, into a failed test instead of a stuck run.
    /// </summary>
    private static AssetRequest Finished(string name)
    {
        var r = new AssetRequest(name).Start();
        Assert.True(r.Wait(TimeSpan.FromSeconds(10)), "the request never finished");
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void A_file_of_the_asset_folder_is_read()
    {
        var r = Finished("Resources/a.xml");
        Assert.False(r.IsNetworkError || r.IsProtocolError);
        Assert.Equal(5, r.DownloadedBytes);
    }

    /// <summary>
    /// Covers climbing out with "..", an absolute path, an empty name, a missing file, a file used
    /// as a folder and a missing folder. They all have to end the same way, as a protocol error.
    /// </summary>
    [Theory]
    [InlineData("../cb-outside.txt")]
    [InlineData("Resources/../../cb-outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Resources/missing.xml")]
    [InlineData("Resources/a.xml/inner.xml")]
    [InlineData("Missing/folder/x.xml")]
    public void A_name_outside_the_folder_or_missing_is_a_protocol_error(string name)
    {
        var r = Finished(name);
        Assert.True(r.IsProtocolError);
        Assert.Empty(r.Data);
    }

    [Theory]
    [InlineData("a link to a file outside", "Resources/link.xml", "file")]
    [InlineData("a file in a linked folder outside", "Resources/linked/secret.txt", "folder")]
    public void A_symbolic_link_that_leads_outside_the_folder_is_refused(string what, string name, string kind)
    {
        if (kind == "file") File.CreateSymbolicLink(Path.Combine(root, name), Path.Combine(outside, "secret.txt"));
        else Directory.CreateSymbolicLink(Path.Combine(root, "Resources", "linked"), outside);
        var r = Finished(name);
        Assert.True(r.IsProtocolError, what);
        Assert.Empty(r.Data);
        // The message must name the reason, which tells this refusal apart from a file that was
        // simply not found.
        Assert.Contains("outside", r.Error);
    }

    [Fact]
    public void A_loop_of_symbolic_links_is_a_failed_request()
    {
        // Relative link targets are resolved from the link's own folder, so these two point at
        // each other and never reach a file. Either error flag is accepted.
        File.CreateSymbolicLink(Path.Combine(root, "Resources", "one.xml"), "two.xml");
        File.CreateSymbolicLink(Path.Combine(root, "Resources", "two.xml"), "one.xml");
        var r = Finished("Resources/one.xml");
        Assert.True(r.IsNetworkError || r.IsProtocolError);
        Assert.Empty(r.Data);
    }

    [Fact]
    public void A_symbolic_link_to_a_file_inside_the_folder_is_followed()
    {
        Directory.CreateDirectory(Path.Combine(root, "Other"));
        File.WriteAllText(Path.Combine(root, "Other", "b.xml"), "inside");
        // From Resources the target goes up to the asset folder and down into Other. It contains
        // "..", yet it ends inside the folder, so where the link leads decides and not how it is
        // written.
        File.CreateSymbolicLink(Path.Combine(root, "Resources", "b.xml"), Path.Combine("..", "Other", "b.xml"));
        var r = Finished("Resources/b.xml");
        Assert.False(r.IsNetworkError || r.IsProtocolError, r.Error);
        Assert.Equal("inside"u8.ToArray(), r.Data);
    }

    [Theory]
    [InlineData("a pipe", "pipe")]
    [InlineData("a link to /dev/zero", "/dev/zero")]
    [InlineData("a link to /dev/urandom", "/dev/urandom")]
    [InlineData("a folder", "folder")]
    public void Something_other_than_a_regular_file_is_refused_without_being_read(string what, string kind)
    {
        var path = Path.Combine(root, "Resources", "level.xml");
        if (kind == "pipe") NonRegularFiles.MakeFifo(path);
        else if (kind == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, kind);
        // A device link leads outside the folder, so it is refused before its kind is asked (RegularFileTests reads devices).
        var r = Finished("Resources/level.xml");
        Assert.True(r.IsNetworkError || r.IsProtocolError, what);
        Assert.Empty(r.Data);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_without_being_read()
    {
        var path = Path.Combine(root, "Resources", "huge.xml");
        // SetLength gives the file its size without writing any content. One byte over the limit
        // is the smallest size that must be refused.
        using (var f = File.Create(path)) f.SetLength(AssetRequest.MaxBytes + 1);
        var r = Finished("Resources/huge.xml");
        Assert.True(r.IsNetworkError);
        Assert.Empty(r.Data);
        Assert.Contains($"more than the limit of {AssetRequest.MaxBytes} bytes", r.Error);
    }
}
