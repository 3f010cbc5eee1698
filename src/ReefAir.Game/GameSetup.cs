using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Time;
using ReefAir.Game.Content;

namespace ReefAir.Game;

/// <summary>
/// Makes a host ready to load the game's scenes: the input axes, the game's component types and its
/// named content. Shared by the executable, the tools and the tests, so they all load scenes the same way.
/// </summary>
public static class GameSetup
{
    /// <summary>
    /// Starts reading the input settings and making the assets of scene <paramref name="scene"/> under
    /// <paramref name="assetsRoot"/> on worker threads, before there is a host (the program opens its window
    /// meanwhile); hand the result to <see cref="Prepare"/>.
    /// </summary>
    public static GamePreload StartPreload(string assetsRoot, string scene) => new(
        ScenePreload.Start(new SceneFiles(assetsRoot), scene, GameContent.RegisterGenerators),
        Task.Run(() => InputSettingsFile.ReadFrom(assetsRoot)));

    /// <summary>
    /// Prepares <paramref name="host"/> with the assets under <paramref name="assetsRoot"/>; returns the scene
    /// files. With <paramref name="preload"/> (started by <see cref="StartPreload"/> on the same folder) the
    /// host takes its asset registry, with whatever it has made so far.
    /// </summary>
    public static SceneFiles Prepare(GameHost host, string assetsRoot, GamePreload? preload = null)
    {
        InputSettingsFile.Apply(host.Input.Axes, preload?.Input.GetAwaiter().GetResult() ?? InputSettingsFile.ReadFrom(assetsRoot));
        // The player's own bindings, axis by axis, over the file's defaults.
        if (host.Services.Find<ISettingsStore>() is { } store) BindingStore.Load(host.Input.Axes, store);
        StageClock.Mark(host, "input");
        ComponentTypes.Register(typeof(GameContent).Assembly);
        var assets = host.Services.Find<AssetRegistry>();
        if (assets is null)
        {
            if (preload is not null)
            {
                // The preload registered everything but the materials, which belong to this host's library.
                assets = preload.Scene.TakeRegistry();
                GameContent.RegisterMaterials(assets, host.Rendering.Materials);
            }
            else
            {
                assets = new AssetRegistry();
                GameContent.Register(assets, host.Rendering.Materials);
            }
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
