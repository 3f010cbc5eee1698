using System.Numerics;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Game.World;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// The island's generators for scene files: <c>"island-terrain"</c> (one drawn chunk at one level), <c>"island-collider"</c>,
/// <c>"forest"</c>, <c>"pavement"</c>, <c>"hangar"</c>, <c>"control-tower"</c> and <c>"windsock"</c>, all of kind "mesh",
/// <c>"island-surface"</c> of kind "texture" (the terrain's colours), <c>"forest-collider"</c> of kind "shapes" (the same
/// trees as "forest" with the same arguments, as trunks and crowns), and <c>"forest-chunks"</c> of kind "forest" (the same
/// trees again, cut into chunks with near and far meshes, for <see cref="World.ForestLod"/>). The terrain itself is made
/// once per seed and shared by every chunk and the collider.
/// </summary>
public static class IslandContent
{
    /// <summary>A drawn chunk over every <see cref="Step"/>-th grid point: 1, 2 or 4.</summary>
    public sealed record TerrainChunkArgs(
        int Seed = IslandTerrain.DefaultSeed,
        [SceneRange(0, IslandMeshes.ChunksPerSide - 1)] int ChunkX = 0,
        [SceneRange(0, IslandMeshes.ChunksPerSide - 1)] int ChunkZ = 0,
        [SceneRange(1, IslandMeshes.CoarsestStep)] int Step = 1) : ISceneChecked
    {
        public string? CheckScene() => IslandMeshes.LevelSteps.Contains(Step) ? null : $"a step of {Step}: the levels use 1, 2 or 4";
    }

    public sealed record TerrainArgs(int Seed = IslandTerrain.DefaultSeed);

    /// <summary>Farthest a forest may reach from the island's centre, in metres: the island is 4.8 km across.</summary>
    public const float ForestReach = 8192f;

    /// <summary>Most trees a forest may try to place (its area in hectares times its densest density).</summary>
    public const int MaxForestCandidates = 500_000;

    /// <summary>Trees over the rectangle from <see cref="Min"/> to <see cref="Max"/> (x, z); densities in trees
    /// per hectare, up to 2,000 (a tree every 2.2 m).</summary>
    public sealed record ForestArgs(
        [SceneRange(-ForestReach, ForestReach)] Vector2 Min,
        [SceneRange(-ForestReach, ForestReach)] Vector2 Max,
        int Seed = 1,
        int IslandSeed = IslandTerrain.DefaultSeed,
        [SceneRange(0, 2000)] float Density = 8f,
        [SceneRange(0, 2000)] float GrassDensity = 0.5f) : ISceneChecked
    {
        public string? CheckScene() => CheckForest(Min, Max, Density, GrassDensity);
    }

    /// <summary>The trees of <see cref="ForestArgs"/> with the same fields, cut into squares of <see cref="ChunkSize"/> metres.</summary>
    public sealed record ForestChunkArgs(
        [SceneRange(-ForestReach, ForestReach)] Vector2 Min,
        [SceneRange(-ForestReach, ForestReach)] Vector2 Max,
        int Seed = 1,
        int IslandSeed = IslandTerrain.DefaultSeed,
        [SceneRange(0, 2000)] float Density = 8f,
        [SceneRange(0, 2000)] float GrassDensity = 0.5f,
        [SceneRange(10, 2 * ForestReach)] float ChunkSize = 444.5f) : ISceneChecked
    {
        public string? CheckScene()
        {
            if (CheckForest(Min, Max, Density, GrassDensity) is { } fault) return fault;
            var (x, z) = IslandForest.ChunkCounts(Min, Max, ChunkSize);
            return x * z <= IslandForest.MaxChunks ? null
                : $"the forest would make {x} × {z} chunks: at most {IslandForest.MaxChunks} (make them larger)";
        }
    }

    private static string? CheckForest(Vector2 min, Vector2 max, float density, float grassDensity)
    {
        if (!(max.X > min.X) || !(max.Y > min.Y)) return "Max must lie beyond Min on both axes";
        var candidates = (double)(max.X - min.X) * (max.Y - min.Y) / 10_000 * Math.Max(density, grassDensity);
        return candidates <= MaxForestCandidates ? null
            : $"the forest would try {candidates:0} trees: at most {MaxForestCandidates} (make it smaller or thinner)";
    }

    public sealed record PavementArgs(
        [SceneRange(0.01, 100_000)] float Length,
        [SceneRange(0.01, 100_000)] float Width,
        [SceneRange(0, 100)] float Thickness = IslandLayout.PavementThickness,
        AirfieldMeshes.PavementKind Kind = AirfieldMeshes.PavementKind.None);

    public sealed record HangarArgs(
        [SceneRange(0.1, 1000)] Vector3 Size,
        [SceneRange(0, 1000)] float RoofHeight = 4f,
        ColorRgba? Color = null,
        ColorRgba? RoofColor = null,
        ColorRgba? DoorColor = null);

    public sealed record TowerArgs([SceneRange(0.5, 1000)] float Height = 14f);

    public sealed record WindsockArgs([SceneRange(0.1, 1000)] float MastHeight = 7f);

    public static void Register(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.Register<TerrainChunkArgs, Mesh>("mesh", "island-terrain", a => IslandMeshes.Chunk(IslandTerrain.Get(a.Seed), a.ChunkX, a.ChunkZ, a.Step), anyThread: true);
        assets.Register<TerrainArgs, Texture>("texture", "island-surface", a => IslandMeshes.SurfaceTexture(IslandTerrain.Get(a.Seed)), anyThread: true);
        assets.Register<TerrainArgs, Mesh>("mesh", "island-collider", a => MeshCollider.PrepareAhead(IslandMeshes.Collider(IslandTerrain.Get(a.Seed))), anyThread: true);
        assets.Register<ForestArgs, Mesh>("mesh", "forest", a => IslandForest.Build(IslandTerrain.Get(a.IslandSeed), a.Seed, a.Min, a.Max, a.Density, a.GrassDensity), anyThread: true);
        assets.Register<ForestArgs, ShapeSet>("shapes", "forest-collider", a => IslandForest.BuildCollider(IslandTerrain.Get(a.IslandSeed), a.Seed, a.Min, a.Max, a.Density, a.GrassDensity), anyThread: true);
        assets.Register<ForestChunkArgs, ForestChunks>("forest", "forest-chunks", a => IslandForest.BuildChunks(IslandTerrain.Get(a.IslandSeed), a.Seed, a.Min, a.Max, a.Density, a.GrassDensity, a.ChunkSize), anyThread: true);
        assets.Register<PavementArgs, Mesh>("mesh", "pavement", a => AirfieldMeshes.Pavement(a.Length, a.Width, a.Thickness, a.Kind), anyThread: true);
        assets.Register<HangarArgs, Mesh>("mesh", "hangar", a => AirfieldMeshes.Hangar(
            a.Size,
            a.RoofHeight,
            C(a.Color) ?? Color.FromHex("D9DDE0"),
            C(a.RoofColor) ?? Color.FromHex("4F7FA8"),
            C(a.DoorColor) ?? Color.FromHex("8C949C")), anyThread: true);
        assets.Register<TowerArgs, Mesh>("mesh", "control-tower", a => AirfieldMeshes.ControlTower(a.Height), anyThread: true);
        assets.Register<WindsockArgs, Mesh>("mesh", "windsock", a => AirfieldMeshes.Windsock(a.MastHeight), anyThread: true);
    }

    private static Color? C(ColorRgba? c) => c is { } v ? new Color(v.R, v.G, v.B, v.A) : null;
}
