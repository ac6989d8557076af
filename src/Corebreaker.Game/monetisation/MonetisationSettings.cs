using System.Text.Json;
using Corebreaker.Platform;

namespace Corebreaker.Game;

/// <summary>
/// The build's advertising and analytics settings, in one place: the four ad unit identifiers (ours, of the house
/// advertisement network) and the attribution service's developer key. The key is never written into the code: it
/// comes from the environment variable <see cref="DevKeyVariable"/> or from the "AttributionDevKey" entry of
/// <see cref="FileName"/> in the data folder, and must be 22 letters and digits; otherwise it stays unset and the
/// local attribution service records its events all the same. None of these values is logged or shown.
/// </summary>
public sealed record MonetisationSettings
{
    public const string FileName = "monetisation.json";
    public const string DevKeyVariable = "COREBREAKER_ATTRIBUTION_DEV_KEY";
    public const int DevKeyLength = 22;

    /// <summary>The largest settings file read; a pipe or a device in its place is refused before it is opened.</summary>
    private const long MaxFileBytes = 1L << 20;

    public string AndroidRewardedVideoUnitId { get; init; } = "house-app-corebreaker/rewarded-android";
    public string IosRewardedVideoUnitId { get; init; } = "house-app-corebreaker/rewarded-ios";
    public string AndroidInterstitialVideoUnitId { get; init; } = "house-app-corebreaker/interstitial-android";
    public string IosInterstitialVideoUnitId { get; init; } = "house-app-corebreaker/interstitial-ios";
    public SecretSetting AttributionDevKey { get; init; }

    private static MonetisationSettings? current;

    /// <summary>The run's settings, read once (environment, then the data folder's file, then the defaults).</summary>
    public static MonetisationSettings Current
    {
        get => current ??= Load(Environment.GetEnvironmentVariable(DevKeyVariable), Path.Combine(DataPaths.DataFolder, FileName));
        set => current = value;
    }

    internal static void ResetStatics() => current = null;

    /// <summary>True for a developer key of the service's form: 22 ASCII letters and digits.</summary>
    public static bool IsValidDevKey(string? key)
        => key is { Length: DevKeyLength } && key.All(ch => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9');

    /// <summary>
    /// Settings from a developer key given in the environment (preferred) and a settings file (may be missing).
    /// A key of the wrong form is dropped with a line that names only its source.
    /// </summary>
    public static MonetisationSettings Load(string? environmentKey, string? filePath)
    {
        var settings = new MonetisationSettings();
        FileSettings? file = null;
        if (filePath is not null && File.Exists(filePath))
        {
            try { file = JsonSerializer.Deserialize<FileSettings>(RegularFile.ReadAllBytes(filePath, MaxFileBytes)); }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // A parse error may quote the file, and so the key: only a file-system failure gives its reason.
                var reason = e is JsonException ? "" : ": " + LogText.Quote(e.Message);
                Debug.LogError("Could not read the monetisation settings " + FileName + reason + "; the defaults are used.");
            }
        }
        if (file is not null)
        {
            settings = settings with
            {
                AndroidRewardedVideoUnitId = NonEmpty(file.AndroidRewardedVideoUnitId, settings.AndroidRewardedVideoUnitId),
                IosRewardedVideoUnitId = NonEmpty(file.IosRewardedVideoUnitId, settings.IosRewardedVideoUnitId),
                AndroidInterstitialVideoUnitId = NonEmpty(file.AndroidInterstitialVideoUnitId, settings.AndroidInterstitialVideoUnitId),
                IosInterstitialVideoUnitId = NonEmpty(file.IosInterstitialVideoUnitId, settings.IosInterstitialVideoUnitId),
            };
        }
        var (key, source) = !string.IsNullOrEmpty(environmentKey) ? (environmentKey, DevKeyVariable) : (file?.AttributionDevKey, FileName);
        if (string.IsNullOrEmpty(key)) return settings;
        if (!IsValidDevKey(key))
        {
            Debug.LogError("The attribution developer key in " + source + " is not 22 letters and digits; it is not used.");
            return settings;
        }
        return settings with { AttributionDevKey = new SecretSetting(key) };
    }

    private static string NonEmpty(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;

    private sealed class FileSettings
    {
        public string? AndroidRewardedVideoUnitId { get; set; }
        public string? IosRewardedVideoUnitId { get; set; }
        public string? AndroidInterstitialVideoUnitId { get; set; }
        public string? IosInterstitialVideoUnitId { get; set; }
        public string? AttributionDevKey { get; set; }
    }
}
