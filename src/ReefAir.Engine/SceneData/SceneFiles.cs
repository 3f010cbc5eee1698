using ReefAir.Engine.Logging;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// Where scene files live: <c>scenes/NAME.json</c> under an assets folder, which is found beside the
/// executable or, when running from a checkout, by walking up from the current folder to the repository's
/// <c>assets/</c>. Scene names and include paths come from files and the command line, so both are kept
/// inside the assets folder: a name is a plain file name, and an include may not climb out of the folder.
/// </summary>
public sealed class SceneFiles
{
    public const string ScenesFolder = "scenes";

    public SceneFiles(string assetsRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        Root = Path.GetFullPath(assetsRoot).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        Label = Path.GetFileName(Root);
    }

    /// <summary>The assets folder, absolute.</summary>
    public string Root { get; }

    /// <summary>The folder's own name, which starts the file names in errors ("assets/scenes/x.json").</summary>
    public string Label { get; }

    /// <summary>The assets folder beside the executable, else the nearest one above <paramref name="startFolder"/> (the current folder by default); null when there is none.</summary>
    public static string? FindAssetsRoot(string? startFolder = null, string? executableFolder = null)
    {
        var beside = Path.Combine(executableFolder ?? AppContext.BaseDirectory, "assets");
        if (Directory.Exists(Path.Combine(beside, ScenesFolder))) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(startFolder ?? Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            // A stray "assets" folder elsewhere up the tree is not ours: ours has scenes, or sits beside the solution.
            if (Directory.Exists(Path.Combine(candidate, ScenesFolder)) || (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "ReefAir.slnx"))))
                return candidate;
        }
        return null;
    }

    /// <summary>The located assets folder; throws <see cref="DirectoryNotFoundException"/> naming where it looked.</summary>
    public static SceneFiles Locate() => new(FindAssetsRoot() ?? throw new DirectoryNotFoundException(
        $"No assets folder with scenes beside {AppContext.BaseDirectory} or above {Environment.CurrentDirectory}."));

    /// <summary>A scene name is a plain file name: letters, digits, '-', '_' and inner dots; nothing that could name another folder.</summary>
    public static bool IsValidSceneName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.' || name[^1] == '.') return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>"scenes/NAME.json"; throws <see cref="ArgumentException"/> for a name that is not a plain file name.</summary>
    public static string RelativePathOf(string sceneName)
    {
        if (!IsValidSceneName(sceneName))
            throw new ArgumentException($"'{sceneName}' is not a scene name (letters, digits, '-', '_' and '.' only).", nameof(sceneName));
        return $"{ScenesFolder}/{sceneName}.json";
    }

    /// <summary>The name a file goes by in errors and logs, e.g. "assets/scenes/island.json".</summary>
    public string DisplayName(string relativePath) => $"{Label}/{relativePath.Replace('\\', '/')}";

    /// <summary>
    /// The absolute path of <paramref name="relativePath"/> (relative to <paramref name="baseFolder"/>, itself
    /// relative to the root), and its normalised root-relative form; false when it is absolute or leaves the folder.
    /// </summary>
    public bool TryResolve(string relativePath, string baseFolder, out string fullPath, out string normalised)
    {
        fullPath = normalised = "";
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\0', StringComparison.Ordinal)) return false;
        var full = Path.GetFullPath(Path.Combine(Root, baseFolder, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        fullPath = full;
        normalised = Path.GetRelativePath(Root, full).Replace('\\', '/');
        return true;
    }

    /// <summary>
    /// A builder for <see cref="GameHost.AddScene"/>: loads <c>scenes/NAME.json</c>, logs every fault as one
    /// line and returns false (leaving the scene empty) when there was any. The asset registry is
    /// <paramref name="assets"/>, else the host's registered service.
    /// </summary>
    public Func<GameHost, Scene, bool> Builder(string sceneName, AssetRegistry? assets = null) => (host, scene) =>
    {
        var loader = new SceneLoader(this, assets ?? host.Services.Find<AssetRegistry>());
        if (loader.TryLoadScene(scene, sceneName, out var errors)) return true;
        foreach (var e in errors) Log.Write(e.ToString());
        return false;
    };

    /// <summary>Adds the scene file <paramref name="sceneName"/> to the host's scene list; returns its index.</summary>
    public int AddScene(GameHost host, string sceneName, AssetRegistry? assets = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        RelativePathOf(sceneName);
        return host.AddScene(sceneName, Builder(sceneName, assets));
    }
}
