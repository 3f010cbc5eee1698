using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Game.Tests.Island;

/// <summary>The island's assets and the input file, made and read on workers before the load (as the game starts), give the same scene as a plain load.</summary>
public sealed class IslandPreloadTests
{
    [Fact]
    public void A_preloaded_island_has_the_same_meshes_as_one_loaded_in_order()
    {
        var preload = GameSetup.StartPreload(GameScenes.AssetsRoot, "island");
        using var early = new TestHost(1f / 60f);
        var files = GameSetup.Prepare(early.Host, GameScenes.AssetsRoot, preload);
        var assets = early.Host.Services.Get<AssetRegistry>();
        // Terrain chunks, woods, airfield, atlas and sounds: all started before the load asked for any.
        Assert.True(assets.AheadCount >= 30, $"{assets.AheadCount} assets started ahead");
        early.Host.LoadScene("island", s => new SceneLoader(files).LoadScene(s, "island"));
        Assert.Equal(0, assets.AheadCount);

        using var plain = GameScenes.Load("island");

        var a = Meshes(early);
        var b = Meshes(plain);
        Assert.Equal(b.Count, a.Count);
        for (var i = 0; i < a.Count; i++)
        {
            Assert.Equal(b[i].Name, a[i].Name);
            Assert.Equal(b[i].Vertices, a[i].Vertices);
            Assert.Equal(b[i].Triangles, a[i].Triangles);
            Assert.Equal(b[i].Colors, a[i].Colors);
        }
        Assert.NotNull(early.Host.Rendering.Materials.Load("Land"));
        // The input file was read on a worker too.
        Assert.True(early.Host.Input.Axes.IsDefined("Throttle"));
    }

    private static List<Mesh> Meshes(TestHost t)
    {
        var renderers = new List<MeshRenderer>();
        t.Host.ActiveScene.FindAll(renderers, includeInactive: true);
        return [.. renderers.Where(r => r.Mesh is not null).Select(r => r.Mesh!)];
    }
}
