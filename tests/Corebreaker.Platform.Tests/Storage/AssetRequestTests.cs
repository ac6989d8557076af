using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

[Collection("Engine")]
public sealed class AssetRequestTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "cb-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string previous = DataPaths.AssetFolder;

    public AssetRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        File.WriteAllText(Path.Combine(root, "Resources", "a.xml"), "hello");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "cb-outside.txt"), "secret");
        DataPaths.AssetFolder = root;
    }

    public void Dispose()
    {
        DataPaths.AssetFolder = previous;
        Directory.Delete(root, true);
    }

    [Fact]
    public void A_file_of_the_asset_folder_is_read()
    {
        var r = new AssetRequest("Resources/a.xml").Start();
        Assert.True(r.IsDone);
        Assert.False(r.IsNetworkError || r.IsProtocolError);
        Assert.Equal(5, r.DownloadedBytes);
    }

    [Theory]
    [InlineData("../cb-outside.txt")]
    [InlineData("Resources/../../cb-outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("Resources/missing.xml")]
    public void A_name_outside_the_folder_or_missing_is_a_protocol_error(string name)
    {
        var r = new AssetRequest(name).Start();
        Assert.True(r.IsDone);
        Assert.True(r.IsProtocolError);
        Assert.Empty(r.Data);
    }
}
