/*
 * Drives SettingsFile through real files in a folder that is new for each test and deleted after
 * it. Tests either save settings and compare the result, or plant a file by hand and look at what
 * Load returns, what is left in the folder and what was logged. Load is expected to give usable
 * settings in every case here, falling back to defaults instead of throwing.
 */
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
        // Compares by value: Load builds its own object, so this needs Settings to have value
        // equality.
        Assert.Equal(s, SettingsFile.Load(FilePath));
        // Lists the whole folder, so a leftover under any name fails the test.
        Assert.Equal(new[] { SettingsFile.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_file_holds_the_same_bytes_as_the_general_serializer_writes_and_reads_its_files()
    {
        // Files written by earlier versions of the game came from the general serializer with indentation.
        var general = new System.Text.Json.JsonSerializerOptions { WriteIndented = true };
        foreach (var s in new[]
                 {
                     new Settings(),
                     new Settings { EffectsVolume = 0.25f, VSync = false, InvertOrbitY = true, OrbitSensitivity = 2.5f, WindowWidth = 1024, WindowHeight = 600, WindowX = 10, WindowY = -3 },
                 })
        {
            Assert.True(SettingsFile.Save(FilePath, s));
            Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(s, general), File.ReadAllBytes(FilePath));
            // The second half goes the other way: Load must understand the general serializer's
            // own bytes, not just those Save wrote.
            File.WriteAllBytes(FilePath, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(s, general));
            Assert.Equal(s, SettingsFile.Load(FilePath));
        }
    }

    [Fact]
    public void Every_setting_is_read_from_the_file()
    {
        static IEnumerable<(string, Type)> Shape(Type t)
            => t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(p => (p.Name, p.PropertyType)).OrderBy(p => p.Name);
        // Sorting by name makes declaration order irrelevant. A property added to Settings but not
        // to SettingsFileData, or given another type there, fails here.
        Assert.Equal(Shape(typeof(Settings)), Shape(typeof(SettingsFileData)));
    }

    [Theory]
    [InlineData("{ \"MasterVolume\": 0.5, ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"VSync\": \"sometimes\" }")]
    public void A_bad_file_is_moved_aside_with_one_error_line_and_the_defaults_are_used(string content)
    {
        // The rows are JSON that breaks off, a bare null, an array instead of an object, and a
        // value of the wrong type. The first fails as syntax, the others are valid JSON of the
        // wrong shape.
        File.WriteAllText(FilePath, content);
        using var log = Debug.Capture();
        var s = SettingsFile.Load(FilePath);
        Assert.Equal(new Settings(), s);
        Assert.False(File.Exists(FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder, SettingsFile.FileName + ".corrupt-*"));
        // The user's content must survive the move unchanged, and the logged line must name where
        // it went.
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(aside, line.Text);
    }

    [Fact]
    public void A_pipe_in_place_of_the_file_is_moved_aside_instead_of_hanging_the_start()
    {
        NonRegularFiles.MakeFifo(FilePath);
        using var log = Debug.Capture();
        // No writer ever opens this pipe, so a Load that opened it for reading would block here
        // for good.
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
        // A bad width becomes null, not a nearest allowed value as with the volume, where 7
        // becomes 1.
        Assert.Null(s.WindowWidth);
        Assert.True(s.VSync);
    }
}
