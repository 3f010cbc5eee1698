using System.Diagnostics;
using System.Numerics;
using ReefAir.Engine.Physics;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;

namespace ReefAir.Bench;

/// <summary>
/// Start-up cost of the island: the first load of its scene file in a fresh process (terrain, meshes,
/// woods and the terrain collider, JIT included, as a player waits for it), then the parts on their own.
/// </summary>
internal sealed class IslandBench : IBenchmark
{
    public string Name => "island";

    public string Description => "island start-up: island.first_load, island.load, island.terrain, island.meshes, island.tree_place, island.tree_attach (ms), island.collider_tris, island.trees";

    public void Run()
    {
        ComponentTypes.Register(typeof(GameContent).Assembly);
        var files = SceneFiles.Locate();
        Program.Report("island.first_load", Load(files), "ms");

        var loads = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            // A fresh registry makes every mesh again; the terrain grid stays cached per seed, as in a game run.
            loads.Add(Load(files));
        }
        Program.Report("island.load", Program.Median(loads), "ms");

        var terrain = new List<double>();
        var meshes = new List<double>();
        var colliderTris = 0;
        for (var seed = 1000; seed < 1005; seed++)
        {
            var sw = Stopwatch.StartNew();
            var t = IslandTerrain.Get(seed);
            terrain.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            for (var cz = 0; cz < IslandMeshes.ChunksPerSide; cz++)
                for (var cx = 0; cx < IslandMeshes.ChunksPerSide; cx++)
                    IslandMeshes.Chunk(t, cx, cz);
            colliderTris = IslandMeshes.Collider(t).TriangleCount;
            meshes.Add(sw.Elapsed.TotalMilliseconds);
        }
        Program.Report("island.terrain", Program.Median(terrain), "ms");
        Program.Report("island.meshes", Program.Median(meshes), "ms");
        Program.Report("island.collider_tris", colliderTris, "triangles");
        Trees(files);
    }

    /// <summary>
    /// The woods' colliders: placing the trees of all nine woods (done once for the drawn mesh and once for
    /// the collider), and filing their trunks and crowns in the physics world.
    /// </summary>
    private static void Trees(SceneFiles files)
    {
        var terrain = IslandTerrain.Default;
        var place = new List<double>();
        var trees = 0;
        for (var run = 0; run < 5; run++)
        {
            var sw = Stopwatch.StartNew();
            trees = 0;
            for (var wz = 0; wz < 3; wz++)
                for (var wx = 0; wx < 3; wx++)
                {
                    var min = new Vector2(-2000f + wx * 1333f, -1200f + wz * 1333f);
                    trees += IslandForest.Place(terrain, 1 + wx + 3 * wz, min, min + new Vector2(1333f, 1333f), 20f, 0.4f).Count;
                }
            place.Add(sw.Elapsed.TotalMilliseconds);
        }
        Program.Report("island.tree_place", Program.Median(place), "ms");
        Program.Report("island.trees", trees, "trees");

        using var test = new TestHost();
        var assets = new AssetRegistry();
        GameContent.Register(assets);
        test.Host.LoadScene("island", s => new SceneLoader(files, assets).LoadFile(s, "scenes/parts/island.json"));
        test.Frame();
        var woods = new List<CompoundCollider>();
        test.Scene.FindAll(woods);
        var attach = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            foreach (var w in woods) w.Enabled = false;
            var sw = Stopwatch.StartNew();
            foreach (var w in woods) w.Enabled = true;
            attach.Add(sw.Elapsed.TotalMilliseconds);
        }
        Program.Report("island.tree_attach", Program.Median(attach), "ms");
    }

    private static double Load(SceneFiles files)
    {
        using var test = new TestHost();
        var assets = new AssetRegistry();
        GameContent.Register(assets);
        var sw = Stopwatch.StartNew();
        test.Host.LoadScene("island", s => new SceneLoader(files, assets).LoadFile(s, "scenes/parts/island.json"));
        test.Frame();
        return sw.Elapsed.TotalMilliseconds;
    }
}
