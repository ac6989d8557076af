/*
 * Checks how the monetisation settings are built from a developer key, a JSON file and built-in
 * defaults, and which source wins. Most tests call Load with a key and a path, while one reads
 * Current after setting up the data folder and the environment variable. The constructor starts a
 * log capture for each test, and the failure tests read it to show that a rejected key or an
 * unusable file leaves a single error line. No file is created up front, so a test that writes
 * none runs the missing-file case.
 */
using Corebreaker.Game;
using Corebreaker.Platform;

namespace Corebreaker.Game.Tests.monetisation;

[Collection("Engine")]
public sealed class MonetisationSettingsTests : IDisposable
{
    /// <summary>
    /// Ten letters, ten digits and two letters make the 22 characters that IsValidDevKey accepts.
    /// </summary>
    private const string Key = "Abcdefghij0123456789XY";
    private readonly string file = Path.Combine(Path.GetTempPath(), "cb-monetisation-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly LogCapture log;

    public MonetisationSettingsTests()
    {
        // This switch is static and outlives the test, so Dispose has to turn it back on.
        Debug.ConsoleOutput = false;
        log = Debug.Capture();
    }

    public void Dispose()
    {
        log.Dispose();
        Debug.ConsoleOutput = true;
        if (File.Exists(file)) File.Delete(file);
    }

    /// <summary>
    /// The failing cases each break one rule: 21 characters, 23 characters, then 22 with a hyphen
    /// and 22 with a letter outside ASCII, which a plain Unicode letter test would let through.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghij0123456789XY", true)]
    [InlineData("0000000000000000000000", true)]
    [InlineData("Abcdefghij0123456789X", false)]
    [InlineData("Abcdefghij0123456789XYZ", false)]
    [InlineData("Abcdefghij0123456789X-", false)]
    [InlineData("Abcdefghij0123456789Xé", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_developer_key_is_22_letters_and_digits(string? key, bool valid)
        => Assert.Equal(valid, MonetisationSettings.IsValidDevKey(key));

    [Fact]
    public void The_developer_key_never_shows_in_the_settings_text()
    {
        var settings = MonetisationSettings.Load(Key, null);

        // Without this check the three below would also pass for a key that was never stored.
        Assert.Equal(Key, settings.AttributionDevKey.Reveal());
        Assert.DoesNotContain(Key, settings.ToString());
        Assert.DoesNotContain(Key, settings.AttributionDevKey.ToString());
        Assert.DoesNotContain(Key, $"{settings.AttributionDevKey}");
    }

    [Fact]
    public void The_environment_key_wins_over_the_files_and_the_file_sets_the_ad_units()
    {
        File.WriteAllText(file, """{"AttributionDevKey":"FileKey0123456789abcde","AndroidInterstitialVideoUnitId":"mine/interstitial"}""");

        var settings = MonetisationSettings.Load(Key, file);

        Assert.Equal(Key, settings.AttributionDevKey.Reveal());
        Assert.Equal("mine/interstitial", settings.AndroidInterstitialVideoUnitId);
        Assert.Equal(new MonetisationSettings().AndroidRewardedVideoUnitId, settings.AndroidRewardedVideoUnitId);
        // The same file without a passed key yields the file's key, so the result above comes from
        // precedence and not from a file key that failed to load.
        Assert.Equal("FileKey0123456789abcde", MonetisationSettings.Load(null, file).AttributionDevKey.Reveal());
    }

    [Fact]
    public void A_key_of_the_wrong_form_is_dropped_with_an_error_line_that_does_not_show_it()
    {
        // This has exactly 22 characters, so it is refused for its hyphens and not for its length.
        const string bad = "not-a-key-secret-value";

        var settings = MonetisationSettings.Load(bad, null);

        Assert.False(settings.AttributionDevKey.IsSet);
        var line = Assert.Single(log.Errors);
        Assert.DoesNotContain(bad, line);
        Assert.Contains(MonetisationSettings.DevKeyVariable, line);
    }

    [Fact]
    public void Without_a_key_or_a_file_the_defaults_hold_and_nothing_is_logged()
    {
        // The path is given but nothing exists there, and a missing file must not log a line of
        // any level.
        var settings = MonetisationSettings.Load(null, file);

        Assert.False(settings.AttributionDevKey.IsSet);
        Assert.Equal("", settings.AttributionDevKey.Reveal());
        Assert.Empty(log.Lines);
        Assert.All(new[] { settings.AndroidInterstitialVideoUnitId, settings.AndroidRewardedVideoUnitId, settings.IosInterstitialVideoUnitId, settings.IosRewardedVideoUnitId },
            id => Assert.False(string.IsNullOrWhiteSpace(id)));
    }

    [Fact]
    public void A_corrupt_settings_file_falls_back_to_the_defaults_with_an_error_line()
    {
        File.WriteAllText(file, "{ not json");

        var settings = MonetisationSettings.Load(null, file);

        Assert.Equal(new MonetisationSettings(), settings);
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runs_settings_take_the_key_from_the_environment_variable_before_the_data_folders_file(bool inEnvironment)
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block.
        var saved = Environment.GetEnvironmentVariable(MonetisationSettings.DevKeyVariable);
        var folder = Directory.CreateTempSubdirectory("cb-monetisation-data-").FullName;
        try
        {
            GameStatics.ResetAll();
            DataPaths.DataFolder = folder;
            File.WriteAllText(Path.Combine(folder, MonetisationSettings.FileName), """{"AttributionDevKey":"FileKey0123456789abcde"}""");
            Environment.SetEnvironmentVariable(MonetisationSettings.DevKeyVariable, inEnvironment ? Key : null);

            Assert.Equal(inEnvironment ? Key : "FileKey0123456789abcde", MonetisationSettings.Current.AttributionDevKey.Reveal());
        }
        finally
        {
            Environment.SetEnvironmentVariable(MonetisationSettings.DevKeyVariable, saved);
            GameStatics.ResetAll();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_pipe_in_place_of_the_settings_file_falls_back_to_the_defaults_with_an_error_line_instead_of_hanging()
    {
        // Opening a FIFO for reading normally blocks until a writer appears, and none does here,
        // so the file type has to be noticed before the open.
        Corebreaker.Platform.Tests.Storage.NonRegularFiles.MakeFifo(file);

        var settings = MonetisationSettings.Load(null, file);

        Assert.Equal(new MonetisationSettings(), settings);
        Assert.Contains("not a regular file", Assert.Single(log.Errors));
    }
}
