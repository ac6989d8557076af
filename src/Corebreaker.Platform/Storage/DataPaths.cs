namespace Corebreaker.Platform;

/// <summary>Where the game keeps its writable data (store, logs, events) and where it reads its assets.</summary>
public static class DataPaths
{
    private static string? dataFolder;
    private static string? assetFolder;

    /// <summary>The writable data folder: set by the host, else $XDG_DATA_HOME/corebreaker or ~/.local/share/corebreaker.</summary>
    public static string DataFolder
    {
        get => dataFolder ??= DefaultDataFolder();
        set => dataFolder = Path.GetFullPath(value);
    }

    /// <summary>The read-only asset folder: set by the host, else the "assets" folder next to the executable.</summary>
    public static string AssetFolder
    {
        get => assetFolder ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => assetFolder = Path.GetFullPath(value);
    }

    /// <summary>Forgets the folders a host set, so both come from their defaults again.</summary>
    public static void Reset()
    {
        dataFolder = null;
        assetFolder = null;
    }

    /// <summary>
    /// $XDG_DATA_HOME/corebreaker, else ~/.local/share/corebreaker. Throws <see cref="DirectoryNotFoundException"/>
    /// with a clear message when neither can be had (no usable XDG_DATA_HOME and a home folder that is not set or does
    /// not exist), rather than quietly putting the data under the current folder.
    /// </summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "corebreaker");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
            throw new DirectoryNotFoundException(
                $"No data folder: the home folder {(string.IsNullOrEmpty(home) ? "is not set" : $"{home} does not exist")} and XDG_DATA_HOME is not set; set HOME or XDG_DATA_HOME, or pass --data-dir DIR.");
        return Path.Combine(home, ".local", "share", "corebreaker");
    }
}
