using System.Diagnostics;
using ReefAir.Engine.Physics;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;

namespace ReefAir.Bench;

/// <summary>
/// Start-up cost of the shipped island: the first load of its scene file in a fresh process (terrain,
/// meshes, woods and the colliders, JIT included, as a player waits for it), warm reloads, then its parts
/// on their own, each warmed up first: its terrain (seed 7), its drawn chunks at every level, surface map
/// and collider mesh, its woods' placement, and its colliders entering the physics world.
/// </summary>
internal sealed class IslandBench : IBenchmark
{
    private const int Runs = 5;

    public string Name => "island";

    public string Description => "the shipped island's start-up: island.first_load (ms, cold), island.load (ms, warm), island.terrain, island.meshes, island.tree_place, "
        + "island.collider_attach, island.tree_attach (ms), island.collider_tris, island.trees";

    public void Run()
    {
        ComponentTypes.Register(typeof(GameContent).Assembly);
        var files = SceneFiles.Locate();
        using (var cold = Load(files, out var firstLoad)) Program.Report("island.first_load", firstLoad, "ms");

        var loads = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            // A fresh registry makes every mesh again; the terrain grid stays cached per seed, as in a game run.
            using var _ = Load(files, out var ms);
            loads.Add(ms);
        }
        Program.Report("island.load", Program.Median(loads), "ms");

        Program.Report("island.terrain", Median(() => IslandTerrain.CreateUnshared(IslandTerrain.DefaultSeed)), "ms");
        var terrain = IslandTerrain.Default;
        // Every drawn chunk at every level the scene switches between, the surface map they take their colours
        // from, and the collider's mesh.
        Program.Report("island.meshes", Median(() =>
        {
            foreach (var step in IslandMeshes.LevelSteps)
                for (var cz = 0; cz < IslandMeshes.ChunksPerSide; cz++)
                    for (var cx = 0; cx < IslandMeshes.ChunksPerSide; cx++)
                        IslandMeshes.Chunk(terrain, cx, cz, step);
            IslandMeshes.SurfaceTexture(terrain);
            return IslandMeshes.Collider(terrain);
        }), "ms");
        Program.Report("island.collider_tris", IslandMeshes.Collider(terrain).TriangleCount, "triangles");
        var trees = 0;
        Program.Report("island.tree_place", Median(() =>
        {
            trees = 0;
            foreach (var wood in ShippedWoods.All) trees += wood.Place(terrain);
            return trees;
        }), "ms");
        Program.Report("island.trees", trees, "trees");

        using var test = Load(files, out _);
        Program.Report("island.collider_attach", Reattach<MeshCollider>(test), "ms");
        Program.Report("island.tree_attach", Reattach<CompoundCollider>(test), "ms");
    }

    /// <summary>Median milliseconds of <paramref name="make"/> over <see cref="Runs"/> runs after one unmeasured
    /// run (the warm-up: its code compiled, its caches filled).</summary>
    private static double Median<T>(Func<T> make)
    {
        GC.KeepAlive(make());
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            GC.KeepAlive(make());
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Program.Median(times);
    }

    /// <summary>Median milliseconds for the island's colliders of type <typeparamref name="T"/> to enter the
    /// physics world (switched off, then timed as they are switched back on).</summary>
    private static double Reattach<T>(TestHost test) where T : Collider
    {
        var colliders = new List<T>();
        test.Scene.FindAll(colliders);
        if (colliders.Count == 0) throw new InvalidOperationException($"the island has no {typeof(T).Name}");
        var times = new List<double>();
        for (var run = 0; run <= Runs; run++)
        {
            foreach (var c in colliders) c.Enabled = false;
            var sw = Stopwatch.StartNew();
            foreach (var c in colliders) c.Enabled = true;
            if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Program.Median(times);
    }

    private static TestHost Load(SceneFiles files, out double ms)
    {
        var test = new TestHost();
        var assets = new AssetRegistry();
        GameContent.Register(assets);
        var sw = Stopwatch.StartNew();
        test.Host.LoadScene("island", s => new SceneLoader(files, assets).LoadFile(s, "scenes/parts/island.json"));
        test.Frame();
        ms = sw.Elapsed.TotalMilliseconds;
        return test;
    }
}
