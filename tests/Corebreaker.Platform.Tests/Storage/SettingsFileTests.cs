using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Storage;

/// <summary>settings.json: read back as written, a bad file moved aside with one line, values out of range brought in.</summary>
[Collection("Engine")]
public sealed class SettingsFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cb-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(folder, SettingsFile.FileName);

    public SettingsFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Settings_written_are_read_back_and_no_temporary_file_is_left()
    {
        var s = new Settings { MasterVolume = 0.3f, Fullscreen = true, FireWithLeftButton = true, InterfaceScale = 1.5f, WindowWidth = 900, WindowX = -20 };
        Assert.True(SettingsFile.Save(FilePath, s));
        Assert.Equal(s, SettingsFile.Load(FilePath));
        Assert.Equal(new[] { SettingsFile.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"MasterVolume\": 0.5, ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"VSync\": \"sometimes\" }")]
    public void A_bad_file_is_moved_aside_with_one_error_line_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = Debug.Capture();
        var s = SettingsFile.Load(FilePath);
        Assert.Equal(new Settings(), s);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder, SettingsFile.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(aside, line.Text);
    }

    [Fact]
    public void A_pipe_in_place_of_the_file_is_moved_aside_instead_of_hanging_the_start()
    {
        NonRegularFiles.MakeFifo(FilePath);
        using var log = Debug.Capture();
        Assert.Equal(new Settings(), SettingsFile.Load(FilePath));
        Assert.False(File.Exists(FilePath));
        Assert.Contains("pipe", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_it_and_missing_ones_take_their_defaults()
    {
        File.WriteAllText(FilePath, "{ \"MasterVolume\": 7, \"InterfaceScale\": 0.01, \"OrbitSensitivity\": -3, \"WindowWidth\": -5 }");
        var s = SettingsFile.Load(FilePath);
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(Settings.MinInterfaceScale, s.InterfaceScale);
        Assert.Equal(Settings.MinOrbitSensitivity, s.OrbitSensitivity);
        Assert.Null(s.WindowWidth);
        Assert.True(s.VSync);
    }
}
