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

    /// <summary>$XDG_DATA_HOME/corebreaker when that is an absolute path, else ~/.local/share/corebreaker.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "corebreaker");
    }
}
