/*
 * Checks how DataPaths.Resolve turns an optional data folder, a platform, an environment lookup
 * and a home folder into the settings, data and log paths. The environment is passed in as a
 * function built by Env, so one machine can test the rules of three platforms without touching its
 * real variables. Cases that yield real folders end in AssertSeparate, which guards the rule that
 * neither the settings file nor the log lies directly in the data folder. Only the CreateFolders
 * test writes to disk, inside a TempFolder.
 */
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    /// <summary>
    /// Takes names and values in turn: "A", "1", "B", "2" gives A=1 and B=2. A last name without a
    /// value is dropped, a repeated name keeps its last value, and an unknown name gives null, as
    /// an unset variable does.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// Joins with the separator of the machine running the tests, so the expected paths match there
    /// whichever platform is being resolved.
    /// </summary>
    private static string P(params string[] parts) => Path.Combine(parts);

    public static TheoryData<HostPlatform, string[], string, string> Platforms => new()
    {
        { HostPlatform.Linux, [], P("/home/u", ".config", "ReefAir"), P("/home/u", ".local", "share", "ReefAir") },
        { HostPlatform.Linux, ["XDG_CONFIG_HOME", "/cfg", "XDG_DATA_HOME", "/dat"], P("/cfg", "ReefAir"), P("/dat", "ReefAir") },
        // Relative base values are invalid by the base directory rules and are ignored.
        { HostPlatform.Linux, ["XDG_CONFIG_HOME", "rel/cfg", "XDG_DATA_HOME", "rel"], P("/home/u", ".config", "ReefAir"), P("/home/u", ".local", "share", "ReefAir") },
        { HostPlatform.Windows, ["APPDATA", "/w/Roaming", "LOCALAPPDATA", "/w/Local"], P("/w/Roaming", "ReefAir"), P("/w/Local", "ReefAir", "Data") },
        { HostPlatform.MacOS, [], P("/home/u", "Library", "Application Support", "ReefAir", "Settings"), P("/home/u", "Library", "Application Support", "ReefAir", "Data") },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Platform_folders(HostPlatform platform, string[] env, string settings, string data)
    {
        var p = DataPaths.Resolve(null, platform, Env(env), "/home/u");
        Assert.Equal(settings, p.SettingsFolder);
        Assert.Equal(data, p.PersistentDataFolder);
        Assert.Equal(Path.Combine(settings, "settings.json"), p.SettingsFile);
        AssertSeparate(p);
    }

    [Theory]
    [InlineData(HostPlatform.Linux)]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    public void Base_folders_pointing_at_one_place_still_keep_the_cache_apart(HostPlatform platform)
    {
        // The one environment carries the XDG and the Windows names, so the same lookup serves the
        // three platforms.
        var env = Env("XDG_CONFIG_HOME", "/same", "XDG_DATA_HOME", "/same", "XDG_STATE_HOME", "/same",
            "APPDATA", "/same", "LOCALAPPDATA", "/same");
        AssertSeparate(DataPaths.Resolve(null, platform, env, "/home/u"));
    }

    [Fact]
    public void Option_puts_everything_under_one_folder_and_wins_over_the_variable()
    {
        // The same environment serves both calls: the option beats it in the first, and with no
        // option it decides in the second, on another platform.
        var env = Env(DataPaths.DataDirVariable, "/from-env");
        var p = DataPaths.Resolve("/portable", HostPlatform.Linux, env, "/home/u");
        Assert.Equal(Path.GetFullPath("/portable/config"), p.SettingsFolder);
        Assert.Equal(Path.GetFullPath("/portable/data"), p.PersistentDataFolder);
        Assert.StartsWith(Path.GetFullPath("/portable/logs"), p.LogFile, StringComparison.Ordinal);
        AssertSeparate(p);

        var fromEnv = DataPaths.Resolve(null, HostPlatform.Windows, env, "/home/u");
        Assert.Equal(Path.GetFullPath("/from-env/data"), fromEnv.PersistentDataFolder);
    }

    [Fact]
    public void Relative_data_dir_becomes_absolute()
    {
        var p = DataPaths.Resolve("rel-dir", HostPlatform.Linux, Env(), "/home/u");
        Assert.True(Path.IsPathFullyQualified(p.SettingsFolder));
        // The relative folder is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("rel-dir/data"), p.PersistentDataFolder);
    }

    [Fact]
    public void No_home_and_no_variables_gives_empty_folders_not_relative_ones()
    {
        // Joining an empty home with ".config" would give a relative path, and settings would land
        // in whatever directory the game was started from.
        var p = DataPaths.Resolve(null, HostPlatform.Linux, Env(), "");
        Assert.Equal("", p.SettingsFolder);
        Assert.Equal("", p.PersistentDataFolder);
        Assert.Equal("", p.SettingsFile);
        Assert.Equal("", p.LogFile);
    }

    [Fact]
    public void CreateFolders_makes_all_three()
    {
        using var temp = new TempFolder();
        var p = DataPaths.UnderRoot(temp.Path);
        Assert.True(p.CreateFolders());
        Assert.True(Directory.Exists(p.SettingsFolder));
        Assert.True(Directory.Exists(p.PersistentDataFolder));
        Assert.True(Directory.Exists(p.LogFolder));
    }

    /// <summary>The cache sweep deletes old files at the top of the persistent data folder: the settings file
    /// and the log must never be there.</summary>
    private static void AssertSeparate(DataPaths p)
    {
        // GetDirectoryName returns a folder without its closing separator, so the data folder must
        // lose its own before the two can be compared. Case is ignored because some file systems
        // treat such paths as one folder.
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(p.PersistentDataFolder));
        Assert.NotEqual(data, Path.GetDirectoryName(Path.GetFullPath(p.SettingsFile)), StringComparer.OrdinalIgnoreCase);
        Assert.NotEqual(data, Path.GetDirectoryName(Path.GetFullPath(p.LogFile)), StringComparer.OrdinalIgnoreCase);
    }
}
