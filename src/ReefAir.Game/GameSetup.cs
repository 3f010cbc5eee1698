using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Storage;
using ReefAir.Game.Content;

namespace ReefAir.Game;

/// <summary>
/// Makes a host ready to load the game's scenes: the input axes, the game's component types and its
/// named content. Shared by the executable, the tools and the tests, so they all load scenes the same way.
/// </summary>
public static class GameSetup
{
    /// <summary>Prepares <paramref name="host"/> with the assets under <paramref name="assetsRoot"/>; returns the scene files.</summary>
    public static SceneFiles Prepare(GameHost host, string assetsRoot)
    {
        InputSettingsFile.LoadFrom(host.Input.Axes, assetsRoot);
        // The player's own bindings, axis by axis, over the file's defaults.
        if (host.Services.Find<ISettingsStore>() is { } store) BindingStore.Load(host.Input.Axes, store);
        ComponentTypes.Register(typeof(GameContent).Assembly);
        var assets = host.Services.Find<AssetRegistry>();
        if (assets is null)
        {
            assets = new AssetRegistry();
            GameContent.Register(assets, host.Rendering.Materials);
            host.Services.Register(assets);
        }
        return new SceneFiles(assetsRoot);
    }

    /// <summary>
    /// Prepares <paramref name="host"/> and loads the scene file <paramref name="scene"/> into it (tools,
    /// benchmarks and tests); throws <see cref="SceneDataException"/> listing every error of a faulty file.
    /// </summary>
    public static void LoadScene(GameHost host, string assetsRoot, string scene)
    {
        var files = Prepare(host, assetsRoot);
        host.LoadScene(scene, s => new SceneLoader(files).LoadScene(s, scene));
    }

    /// <summary>The assets folder beside the program or above the current folder, or null.</summary>
    public static string? FindAssets() => SceneFiles.FindAssetsRoot();
}
