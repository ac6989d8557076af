/*
 * Sets XDG_DATA_HOME to absolute, missing, empty and relative values and checks the folder and
 * store path that follow from each. The variable belongs to the whole process, so it is saved
 * before each test and restored after it.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

/// <summary>The default data folder follows XDG_DATA_HOME, falling back to ~/.local/share.</summary>
[Collection("Engine")]
public sealed class DataPathsTests : IDisposable
{
    private readonly string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        // The variable is restored before the reset, so that paths worked out afterwards follow
        // the restored value.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        PlatformStatics.ResetAll();
    }

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    [Theory]
    [InlineData("/srv/player-data", "/srv/player-data/corebreaker")]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("relative/data", null)]
    public void The_default_data_folder_is_corebreaker_in_an_absolute_XDG_DATA_HOME_else_in_the_homes_local_share(string? xdg, string? expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        PlatformStatics.ResetAll();
        // A null expectation stands for the fallback under the user's home, which is only known at
        // run time.
        var folder = expected ?? Path.Combine(Home, ".local", "share", "corebreaker");
        Assert.Equal(folder, DataPaths.DefaultDataFolder());
        Assert.Equal(folder, DataPaths.DataFolder);
        Assert.Equal(Path.Combine(folder, KeyValueStore.FileName), KeyValueStore.FilePath);
    }
}
