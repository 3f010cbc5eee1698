using ReefAir.Engine;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Game.Tests;

/// <summary>Loads the game's real scene files into a headless test host.</summary>
internal static class GameScenes
{
    public static readonly string AssetsRoot = GameSetup.FindAssets()
        ?? throw new DirectoryNotFoundException("The assets folder was not found above the test's folder.");

    /// <summary>A host at <paramref name="fps"/> frames per second with the scene <paramref name="name"/> loaded; fails the test on any scene error.</summary>
    public static TestHost Load(string name, float fps = 60f)
    {
        var t = new TestHost(1f / fps);
        var files = GameSetup.Prepare(t.Host, AssetsRoot);
        IReadOnlyList<SceneDataError> errors = [];
        var ok = false;
        t.Host.LoadScene(name, s => ok = new SceneLoader(files).TryLoadScene(s, name, out errors));
        if (!ok) throw new InvalidOperationException($"scene {name} failed to load:\n{string.Join("\n", errors)}");
        return t;
    }
}
