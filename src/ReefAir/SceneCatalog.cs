using ReefAir.Engine;
using ReefAir.Scenes;

namespace ReefAir;

/// <summary>
/// The scenes the executable can start, by name, each built by a function that fills an empty scene and
/// returns false when it could not. Scenes loaded from data files will be added here under their names.
/// </summary>
public static class SceneCatalog
{
    public const string DefaultScene = "Demo";

    private static readonly (string Name, Func<GameHost, Scene, bool> Build)[] Builders =
    [
        ("Demo", DemoScene.Build),
    ];

    public static IEnumerable<string> Names => Builders.Select(b => b.Name);

    public static bool Contains(string name) => Builders.Any(b => string.Equals(b.Name, name, StringComparison.Ordinal));

    /// <summary>Adds every scene to <paramref name="host"/> in catalogue order (the order is the scene index).</summary>
    public static void Register(GameHost host)
    {
        foreach (var (name, build) in Builders) host.AddScene(name, build);
    }
}
