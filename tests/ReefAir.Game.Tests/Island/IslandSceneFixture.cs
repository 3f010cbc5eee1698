/*
 * Runs the whole load in its constructor and keeps the outcome as data: a load that reports faults
 * leaves Loaded false and the reasons in Errors, for a test to assert on.
 */
using ReefAir.Engine;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content;

namespace ReefAir.Game.Tests.Island;

/// <summary>The island's include file loaded once into a headless host: building its collider takes a moment.</summary>
public sealed class IslandSceneFixture : IDisposable
{
    public IslandSceneFixture()
    {
        ComponentTypes.Register(typeof(GameContent).Assembly);
        var assets = new AssetRegistry();
        GameContent.Register(assets);
        var loader = new SceneLoader(SceneFiles.Locate(), assets);
        // Both locals need a value first: the compiler does not count an assignment made inside a
        // lambda.
        IReadOnlyList<SceneDataError> errors = [];
        var ok = false;
        Test.Host.LoadScene("island", s => ok = loader.TryLoadFile(s, "scenes/parts/island.json", out errors));
        Errors = errors;
        Loaded = ok;
    }

    public TestHost Test { get; } = new();

    public GameHost Host => Test.Host;

    public Scene Scene => Test.Scene;

    public bool Loaded { get; }

    public IReadOnlyList<SceneDataError> Errors { get; }

    public void Dispose() => Test.Dispose();
}
