using System.Numerics;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;

namespace ReefAir.Bench;

/// <summary>
/// The trees of the shipped island at full detail, as its scene file asks for them: three by three woods
/// over the island, each with its own seed, at the woods' density with grass, and the lone trees in the
/// grass around the airfield. The benchmarks hold their figures to this content, whatever level of detail
/// or chunking the scene draws it with.
/// </summary>
internal static class ShippedWoods
{
    private static readonly float[] EdgesX = [-2000f, -667f, 667f, 2000f];
    private static readonly float[] EdgesZ = [-1200f, 133f, 1467f, 2800f];

    public static IReadOnlyList<Wood> All { get; } = Build();

    private static List<Wood> Build()
    {
        var woods = new List<Wood>();
        for (var wz = 0; wz < 3; wz++)
            for (var wx = 0; wx < 3; wx++)
                woods.Add(new Wood(1 + wx + 3 * wz, new Vector2(EdgesX[wx], EdgesZ[wz]), new Vector2(EdgesX[wx + 1], EdgesZ[wz + 1]), 20f, 0.4f));
        woods.Add(new Wood(100, new Vector2(-1150f, -350f), new Vector2(1150f, 650f), 0f, 3f));
        return woods;
    }

    /// <summary>One wood's arguments, as the scene file gives them to the "forest" generators.</summary>
    public readonly record struct Wood(int Seed, Vector2 Min, Vector2 Max, float Density, float GrassDensity)
    {
        public Engine.Rendering.Mesh Mesh(IslandTerrain terrain) => IslandForest.Build(terrain, Seed, Min, Max, Density, GrassDensity);

        public int Place(IslandTerrain terrain) => IslandForest.Place(terrain, Seed, Min, Max, Density, GrassDensity).Count;
    }
}
