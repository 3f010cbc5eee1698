namespace ReefAir.Engine.Storage;

/// <summary>
/// Where the game keeps its files: the settings store, the persistent data folder (owned by the banner
/// image cache, whose sweep deletes old files at its top level) and the log file.
/// The three folders are always distinct, and neither the settings nor the log lives in the top level of
/// the persistent data folder, so the cache sweep can never delete the player's progress or the log.
/// A folder is the empty text when the machine gives no base folder for it (no home, no variable).
/// </summary>
public sealed class DataPaths
{
    public const string AppFolderName = "ReefAir";

    /// <summary>Environment variable with the same effect as the <c>--data-dir</c> option.</summary>
    public const string DataDirVariable = "REEFAIR_DATA_DIR";

    public const string SettingsFileName = "settings.json";

    public const string LogFileName = "ReefAir.log";

    public DataPaths(string settingsFolder, string persistentDataFolder, string logFolder)
    {
        SettingsFolder = settingsFolder;
        PersistentDataFolder = persistentDataFolder;
        LogFolder = logFolder;
    }

    public string SettingsFolder { get; }

    /// <summary>The app's persistent data folder; the banner image cache owns its top level.</summary>
    public string PersistentDataFolder { get; }

    public string LogFolder { get; }

    public string SettingsFile => SettingsFolder.Length == 0 ? "" : Path.Combine(SettingsFolder, SettingsFileName);

    public string LogFile => LogFolder.Length == 0 ? "" : Path.Combine(LogFolder, LogFileName);

    /// <summary>Photo-mode pictures: a subfolder of the persistent data folder, out of reach of the cache's
    /// sweep of its top level; made when the first picture is saved.</summary>
    public string ScreenshotsFolder => PersistentDataFolder.Length == 0 ? "" : Path.Combine(PersistentDataFolder, "Screenshots");

    public static HostPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? HostPlatform.Windows
        : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
        : HostPlatform.Linux;

    /// <summary>The folders of this machine and user; <paramref name="dataDirOption"/> is the <c>--data-dir</c> value, if given.</summary>
    public static DataPaths Resolve(string? dataDirOption = null) =>
        Resolve(dataDirOption, CurrentPlatform, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folders for <paramref name="platform"/> given its environment and home folder. The option wins over
    /// the environment variable; either puts everything under one folder (portable installs, tests).
    /// </summary>
    public static DataPaths Resolve(string? dataDirOption, HostPlatform platform, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var root = !string.IsNullOrWhiteSpace(dataDirOption) ? dataDirOption : environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(root)) return UnderRoot(root);

        home ??= "";
        string settings, data, logs;
        switch (platform)
        {
            case HostPlatform.Windows:
                var roaming = Base(environment("APPDATA"), home, "AppData", "Roaming");
                var local = Base(environment("LOCALAPPDATA"), home, "AppData", "Local");
                settings = Sub(roaming, AppFolderName);
                data = Sub(local, AppFolderName, "Data");
                logs = Sub(local, AppFolderName, "Logs");
                break;
            case HostPlatform.MacOS:
                // Both stores live under Application Support there, so each gets its own subfolder.
                var support = Sub(home, "Library", "Application Support", AppFolderName);
                settings = Sub(support, "Settings");
                data = Sub(support, "Data");
                logs = Sub(home, "Library", "Logs", AppFolderName);
                break;
            default:
                settings = Sub(Base(Xdg(environment("XDG_CONFIG_HOME")), home, ".config"), AppFolderName);
                data = Sub(Base(Xdg(environment("XDG_DATA_HOME")), home, ".local", "share"), AppFolderName);
                logs = Sub(Base(Xdg(environment("XDG_STATE_HOME")), home, ".local", "state"), AppFolderName);
                break;
        }

        // Users can point the base variables at one folder; the cache's sweep must still never reach the
        // settings file or the log, so the persistent data then moves into a subfolder of its own.
        var ignoreCase = platform != HostPlatform.Linux;
        if (data.Length > 0 && (SameFolder(data, settings, ignoreCase) || SameFolder(data, logs, ignoreCase)))
            data = Path.Combine(data, "Data");
        return new DataPaths(settings, data, logs);
    }

    /// <summary>Everything under <paramref name="root"/>: root/config, root/data and root/logs.</summary>
    public static DataPaths UnderRoot(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        var full = Path.GetFullPath(root);
        return new DataPaths(Path.Combine(full, "config"), Path.Combine(full, "data"), Path.Combine(full, "logs"));
    }

    /// <summary>Creates the folders that are known; returns false (and logs) when one cannot be created.</summary>
    public bool CreateFolders()
    {
        var ok = true;
        foreach (var dir in (ReadOnlySpan<string>)[SettingsFolder, PersistentDataFolder, LogFolder])
        {
            if (dir.Length == 0) continue;
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Logging.Log.Write($"Could not create folder {dir}: {ex.Message}");
                ok = false;
            }
        }
        return ok;
    }

    public override string ToString() => $"settings {SettingsFolder}, data {PersistentDataFolder}, logs {LogFolder}";

    // By the XDG base-directory rules a relative value is invalid and must be ignored.
    private static string? Xdg(string? value) => !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : null;

    private static string Base(string? fromEnvironment, string home, params string[] underHome)
    {
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        return home.Length == 0 ? "" : Sub(home, underHome);
    }

    private static string Sub(string baseFolder, params string[] parts) =>
        baseFolder.Length == 0 ? "" : Path.Combine([baseFolder, .. parts]);

    private static bool SameFolder(string a, string b, bool ignoreCase)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        var x = Path.TrimEndingDirectorySeparator(Path.GetFullPath(a));
        var y = Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));
        return string.Equals(x, y, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
