using System.Text.Json;

namespace Corebreaker.Platform;

/// <summary>
/// settings.json in the data folder. Written atomically (a temporary file, synced, renamed over the old one); a file
/// that cannot be read is moved aside with one error line and the defaults are used. Values missing from the file
/// take their defaults, values out of range are brought into it.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Far more than any settings file needs; a larger file is refused unread.</summary>
    private const long MaxBytes = 1L << 20;

    /// <summary>settings.json in the data folder.</summary>
    public static string DefaultPath => Path.Combine(DataPaths.DataFolder, FileName);

    /// <summary>Reads the settings at <paramref name="path"/>: the defaults when there is no file or it is bad.</summary>
    public static Settings Load(string path)
    {
        if (!File.Exists(path)) return new Settings();
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, MaxBytes);
            var read = JsonSerializer.Deserialize(bytes, StorageJson.Default.SettingsFileData) ?? throw new JsonException("the file holds null");
            return read.ToSettings().Clamped();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = AtomicFile.MoveAside(path);
            Debug.LogError($"The settings file {path} could not be read ({LogText.Quote(e.Message)}); it was moved to {aside} and the default settings are used.");
            return new Settings();
        }
    }

    /// <summary>Writes the settings to <paramref name="path"/>; an error is logged and the old file stays as it was.</summary>
    public static bool Save(string path, Settings settings)
    {
        try
        {
            AtomicFile.Replace(path, stream => JsonSerializer.Serialize(stream, settings, StorageJson.Default.Settings));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not save the settings to {path}: {e.Message}");
            return false;
        }
    }
}
