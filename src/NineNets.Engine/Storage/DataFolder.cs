namespace NineNets.Engine;

/// <summary>The operating-system families whose per-user data folder conventions differ.</summary>
public enum DataFolderPlatform { Linux, Windows, MacOS }

/// <summary>Where the player's data (prefs.db, the log file, the lock file) lives.</summary>
public static class DataFolder
{
    public const string AppFolderName = "NineNets";

    /// <summary>The platform this process runs on; other Unix systems follow the Linux (XDG) convention.</summary>
    public static DataFolderPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;

    /// <summary>The data folder for this process: <paramref name="overrideDir"/> (from --data-dir) when given.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, CurrentPlatform, Environment.GetEnvironmentVariable, DefaultHome);

    /// <summary>
    /// The data folder, with the platform and the environment passed in:
    /// <list type="bullet">
    /// <item>the override, made absolute against the current folder, when it is not blank;</item>
    /// <item>Linux: $XDG_DATA_HOME/NineNets when that is an absolute path, else $HOME/.local/share/NineNets;</item>
    /// <item>Windows: %APPDATA%/NineNets;</item>
    /// <item>macOS: $HOME/Library/Application Support/NineNets.</item>
    /// </list>
    /// <paramref name="home"/> supplies the user's home (or application-data folder on Windows) when the
    /// environment lacks it; when that is unknown too, the folder is made in the current folder.
    /// </summary>
    public static string Resolve(string? overrideDir, DataFolderPlatform platform, Func<string, string?> getEnv, Func<DataFolderPlatform, string?> home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        string? baseDir = platform switch
        {
            DataFolderPlatform.Windows => NonEmpty(getEnv("APPDATA")) ?? NonEmpty(home(platform)),
            DataFolderPlatform.MacOS => Under(NonEmpty(getEnv("HOME")) ?? NonEmpty(home(platform)), "Library", "Application Support"),
            // Relative values of XDG_DATA_HOME are invalid by the XDG rules and are ignored.
            _ => Absolute(getEnv("XDG_DATA_HOME"))
                 ?? Under(NonEmpty(getEnv("HOME")) ?? NonEmpty(home(platform)), ".local", "share"),
        };
        return baseDir == null ? Path.GetFullPath(AppFolderName) : Path.Combine(baseDir, AppFolderName);
    }

    private static string? DefaultHome(DataFolderPlatform platform) => Environment.GetFolderPath(
        platform == DataFolderPlatform.Windows ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.UserProfile);

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static string? Absolute(string? value) => NonEmpty(value) is { } v && Path.IsPathRooted(v) ? v : null;

    private static string? Under(string? root, params string[] parts) => root == null ? null : Path.Combine([root, .. parts]);
}
