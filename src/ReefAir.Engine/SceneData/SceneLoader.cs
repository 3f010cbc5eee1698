namespace ReefAir.Engine.SceneData;

/// <summary>
/// Builds a scene's objects, components and their settings from a JSON scene file (with its includes
/// and templates). All objects and components are created first, then every field is set, with
/// references resolved against the finished hierarchy; Awake runs only after that (the load suspends
/// it), so each component's Awake sees its partners wired. A file with faults reports all of them and
/// leaves nothing behind: the objects it made are removed before any Awake.
/// Main thread only; reflection is cached per type, and a load runs once per scene load.
/// </summary>
public sealed class SceneLoader(SceneFiles files, AssetRegistry? assets = null)
{
    public SceneFiles Files { get; } = files ?? throw new ArgumentNullException(nameof(files));

    /// <summary>Loads <c>scenes/NAME.json</c> into <paramref name="scene"/>; false with every fault when it fails.</summary>
    public bool TryLoadScene(Scene scene, string sceneName, out IReadOnlyList<SceneDataError> errors)
    {
        if (!SceneFiles.IsValidSceneName(sceneName))
        {
            errors = [new SceneDataError(sceneName, JsonPaths.Root, $"'{sceneName}' is not a scene name (letters, digits, '-', '_' and '.' only)")];
            return false;
        }
        return TryLoadFile(scene, SceneFiles.RelativePathOf(sceneName), out errors);
    }

    /// <summary>Loads the file at <paramref name="relativePath"/> (relative to the assets folder) into <paramref name="scene"/>.</summary>
    public bool TryLoadFile(Scene scene, string relativePath, out IReadOnlyList<SceneDataError> errors)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var build = new SceneBuild(Files, assets ?? scene.Host.Services.Find<AssetRegistry>(), scene);
        errors = build.Run(relativePath);
        return errors.Count == 0;
    }

    /// <summary>As <see cref="TryLoadScene"/>, throwing <see cref="SceneDataException"/> with every fault.</summary>
    public void LoadScene(Scene scene, string sceneName)
    {
        if (!TryLoadScene(scene, sceneName, out var errors)) throw new SceneDataException(errors);
    }

    /// <summary>As <see cref="TryLoadFile"/>, throwing <see cref="SceneDataException"/> with every fault.</summary>
    public void LoadFile(Scene scene, string relativePath)
    {
        if (!TryLoadFile(scene, relativePath, out var errors)) throw new SceneDataException(errors);
    }
}
