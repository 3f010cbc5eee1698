using System.Numerics;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// Trees merged into one mesh per area, since every drawn object costs a draw call and there is no
/// instancing: low-poly conifers and round broadleaf trees on the island's woods, and a few loose ones on
/// open grass, never on sand, rock, snow, the airfield or under the approach paths. Placement is a
/// jittered grid driven by a seed, so the same arguments always give the same trees.
/// </summary>
public static partial class IslandForest
{
    private static readonly Color Trunk = Color.FromHex("7A5436");
    private static readonly Color Conifer = Color.FromHex("2F7A3B");
    private static readonly Color Broadleaf = Color.FromHex("58A643");

    /// <param name="terrain">The ground the trees stand on.</param>
    /// <param name="seed">Varies the placement within the area.</param>
    /// <param name="min">South-west corner of the area (x, z).</param>
    /// <param name="max">North-east corner of the area (x, z).</param>
    /// <param name="woodsDensity">Trees per hectare inside woods.</param>
    /// <param name="grassDensity">Trees per hectare on open grass.</param>
    public static Mesh Build(IslandTerrain terrain, int seed, Vector2 min, Vector2 max, float woodsDensity, float grassDensity)
    {
        var b = new LowPolyBuilder();
        foreach (var t in Place(terrain, seed, min, max, woodsDensity, grassDensity)) AddNear(b, t);
        return b.Build("Forest");
    }

    private static void AddNear(LowPolyBuilder b, in Tree t)
    {
        if (t.Conifer) AddConifer(b, t.At, t.Size, t.Turn, t.Shade);
        else AddBroadleaf(b, t.At, t.Size, t.Turn, t.Shade);
    }

    /// <summary>
    /// The colliders of the same trees as <see cref="Build"/> with the same arguments: per tree a trunk
    /// cylinder and a crown (a cone over a conifer's two tiers, a capsule for a broadleaf's round top), two
    /// primitives where the drawn tree has dozens of triangles.
    /// </summary>
    public static ShapeSet BuildCollider(IslandTerrain terrain, int seed, Vector2 min, Vector2 max, float woodsDensity, float grassDensity)
    {
        var trees = Place(terrain, seed, min, max, woodsDensity, grassDensity);
        var shapes = new ColliderPrimitive[trees.Count * 2];
        for (var i = 0; i < trees.Count; i++)
        {
            var t = trees[i];
            if (t.Conifer)
            {
                var s = t.Size * ConiferScale;
                shapes[2 * i] = new ColliderPrimitive(PrimitiveKind.Cylinder, t.At, 0.35f * s, 2.4f * s);
                // One cone from the lower tier's rim to the upper tier's apex.
                shapes[2 * i + 1] = new ColliderPrimitive(PrimitiveKind.Cone, t.At + new Vector3(0f, 1.8f * s, 0f), 2.8f * s, 7.2f * s);
            }
            else
            {
                var s = t.Size * BroadleafScale;
                shapes[2 * i] = new ColliderPrimitive(PrimitiveKind.Cylinder, t.At, 0.4f * s, 3f * s);
                // The round crown's two points and its rim lie on this capsule.
                shapes[2 * i + 1] = new ColliderPrimitive(PrimitiveKind.Capsule, t.At + new Vector3(0f, 2.6f * s, 0f), 2.7f * s, 6f * s);
            }
        }
        return new ShapeSet(shapes);
    }

    /// <summary>One tree as placed: the foot of its trunk, its size factor, turn, shade and kind.</summary>
    public readonly record struct Tree(Vector3 At, float Size, float Turn, float Shade, bool Conifer);

    /// <summary>Where the trees of an area stand: a jittered grid thinned by the wanted density at each point.</summary>
    public static List<Tree> Place(IslandTerrain terrain, int seed, Vector2 min, Vector2 max, float woodsDensity, float grassDensity)
    {
        var trees = new List<Tree>();
        var densest = MathF.Max(woodsDensity, grassDensity);
        if (!(densest > 0f) || !(max.X > min.X) || !(max.Y > min.Y)) return trees;
        var spacing = MathF.Sqrt(10_000f / densest);
        var rng = new TreeRandom(seed);
        for (var z = min.Y; z < max.Y; z += spacing)
        {
            for (var x = min.X; x < max.X; x += spacing)
            {
                // Draw every number whether or not the tree is kept, so one rejection does not shift the rest.
                var px = x + rng.Next() * spacing;
                var pz = z + rng.Next() * spacing;
                var keep = rng.Next();
                var size = 0.8f + rng.Next() * 0.8f;
                var turn = rng.Next() * MathF.Tau;
                var shade = 0.88f + rng.Next() * 0.2f;
                var kindRoll = rng.Next();
                if (px >= max.X || pz >= max.Y) continue;
                var chance = Chance(terrain, px, pz, woodsDensity, grassDensity) / densest;
                if (keep >= chance) continue;
                var ground = terrain.HeightAt(px, pz);
                // Conifers take over with height; the lowlands are mostly broadleaf.
                var coniferShare = 0.25f + Math.Clamp(ground / 250f, 0f, 0.7f);
                trees.Add(new Tree(new Vector3(px, ground - 0.3f, pz), size, turn, shade, kindRoll < coniferShare));
            }
        }
        return trees;
    }

    /// <summary>The tallest a tree can stand above its foot: a conifer of the largest size.</summary>
    public const float TallestTree = 9f * ConiferScale * 1.6f;

    /// <summary>Trees per hectare wanted at (x, z).</summary>
    public static float Chance(IslandTerrain terrain, float x, float z, float woodsDensity, float grassDensity)
    {
        if (IslandLayout.KeptClearOfTrees(x, z)) return 0f;
        return terrain.SurfaceAt(x, z) switch
        {
            // Woods thin out towards their edges instead of stopping at a hard line.
            TerrainSurface.Forest => woodsDensity * Math.Clamp((terrain.Woods(x, z) - 0.1f) * 5f + 0.35f, 0f, 1f),
            TerrainSurface.Grass => grassDensity,
            _ => 0f,
        };
    }

    private const float ConiferScale = 1.7f;
    private const float BroadleafScale = 1.6f;

    private static void AddConifer(LowPolyBuilder b, Vector3 at, float size, float turn, float shade)
    {
        var s = size * ConiferScale;
        Prism(b, at, 0.35f * s, 2.4f * s, 3, turn, Trunk);
        var green = Conifer * shade;
        Cone(b, at + new Vector3(0f, 1.8f * s, 0f), 2.8f * s, 5.2f * s, 6, turn, green, underside: true);
        Cone(b, at + new Vector3(0f, 4.4f * s, 0f), 2.0f * s, 4.6f * s, 6, turn + 0.5f, green * 1.06f, underside: false);
    }

    private static void AddBroadleaf(LowPolyBuilder b, Vector3 at, float size, float turn, float shade)
    {
        var s = size * BroadleafScale;
        Prism(b, at, 0.4f * s, 3f * s, 3, turn, Trunk);
        // A hexagonal bipyramid: reads as a round crown at a dozen triangles.
        RoundCrown(b, at, s, 6, 1f, turn, Broadleaf * shade);
    }

    // Trees are drawn with flat shading, so each part shares its corners among the faces of one colour: a
    // conifer has 27 vertices instead of 72, a broadleaf tree 20 instead of 54 (see LowPolyBuilder).

    private static void RoundCrown(LowPolyBuilder b, Vector3 at, float s, int sides, float widen, float turn, Color green)
    {
        var centre = at + new Vector3(0f, 5.2f * s, 0f);
        var radius = 2.7f * s;
        // The upper and the lower faces differ in shade, so each half has its own rim.
        var upper = Ring(b, centre, radius, sides, turn, widen, 0.1f, green * 1.05f);
        var top = b.SharedVertex(centre + new Vector3(0f, 3.4f * s, 0f), green * 1.05f);
        var lower = Ring(b, centre, radius, sides, turn, widen, 0.1f, green * 0.9f);
        var bottom = b.SharedVertex(centre - new Vector3(0f, 2.6f * s, 0f), green * 0.9f);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            b.Triangle(upper + i, upper + j, top, centre);
            b.Triangle(lower + i, lower + j, bottom, centre);
        }
    }

    private static void Cone(LowPolyBuilder b, Vector3 baseCentre, float radius, float height, int sides, float turn, Color c, bool underside)
    {
        var inside = baseCentre + new Vector3(0f, height * 0.3f, 0f);
        var rim = Ring(b, baseCentre, radius, sides, turn, 1f, 0f, c);
        var apex = b.SharedVertex(baseCentre + new Vector3(0f, height, 0f), c);
        for (var i = 0; i < sides; i++) b.Triangle(rim + i, rim + (i + 1) % sides, apex, inside);
        if (!underside) return;
        // The underside shows from below the lowest tier only.
        var under = Ring(b, baseCentre, radius, sides, turn, 1f, 0f, c * 0.7f);
        var centre = b.SharedVertex(baseCentre, c * 0.7f);
        var above = inside + new Vector3(0f, height, 0f);
        for (var i = 0; i < sides; i++) b.Triangle(under + i, under + (i + 1) % sides, centre, above);
    }

    private static void Prism(LowPolyBuilder b, Vector3 baseCentre, float radius, float height, int sides, float turn, Color c)
    {
        var up = new Vector3(0f, height, 0f);
        var inside = baseCentre + up * 0.5f;
        var foot = Ring(b, baseCentre, radius, sides, turn, 1f, 0f, c);
        var head = Ring(b, baseCentre + up, radius, sides, turn, 1f, 0f, c);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            b.Triangle(foot + i, foot + j, head + j, inside);
            b.Triangle(foot + i, head + j, head + i, inside);
        }
    }

    /// <summary>Adds <paramref name="sides"/> shared vertices around <paramref name="centre"/>, the first at
    /// <paramref name="turn"/>, widened across and lifted by a share of <paramref name="radius"/>; returns the first's index.</summary>
    private static int Ring(LowPolyBuilder b, Vector3 centre, float radius, int sides, float turn, float widen, float lift, Color c)
    {
        var first = -1;
        for (var i = 0; i < sides; i++)
        {
            var (sin, cos) = MathF.SinCos(turn + MathF.Tau * i / sides);
            var v = b.SharedVertex(centre + new Vector3(cos * widen, lift, sin * widen) * radius, c);
            if (i == 0) first = v;
        }
        return first;
    }

    /// <summary>SplitMix64 draws in [0, 1): the same trees on every runtime, unlike a library generator whose sequence may change.</summary>
    private struct TreeRandom(int seed)
    {
        private ulong state = (ulong)(uint)seed * 0xD1B54A32D192ED03UL + 0x8CB92BA72F3D8DD7UL;

        public float Next()
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) / (float)(1UL << 24);
        }
    }
}
