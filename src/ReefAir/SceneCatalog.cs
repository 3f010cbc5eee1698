using ReefAir.Engine;
using ReefAir.Engine.SceneData;

namespace ReefAir;

/// <summary>
/// The scenes the executable can start, by name, in scene-index order. Each is a data file
/// assets/scenes/NAME.json; adding a scene is adding its file and its name here.
/// </summary>
public static class SceneCatalog
{
    public const string DefaultScene = "island";

    public static readonly IReadOnlyList<string> Names = ["island", "freeflight", "demo", "island-preview", "adstest", "sandbox", "banners"];

    public static bool Contains(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Adds every scene to <paramref name="host"/> in catalogue order (the order is the scene index).</summary>
    public static void Register(GameHost host, SceneFiles files, AssetRegistry assets)
    {
        foreach (var name in Names) files.AddScene(host, name, assets);
    }
}
