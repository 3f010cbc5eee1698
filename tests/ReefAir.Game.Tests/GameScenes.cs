using ReefAir.Engine;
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
        GameSetup.LoadScene(t.Host, AssetsRoot, name);
        return t;
    }
}
