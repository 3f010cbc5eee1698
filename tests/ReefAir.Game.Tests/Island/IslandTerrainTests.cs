/*
 * Checks the generated terrain without a scene: that it is repeatable per seed, that its height
 * query agrees with the drawn and collider meshes, and that the landscape leaves room to fly. Most
 * tests read the shared default terrain and compare it with the layout constants; a few build
 * their own height fields or ask for other seeds. SurfaceUnder reads a height straight from mesh
 * triangles, independently of HeightAt, so the two can be held against each other. Rect turns the
 * runway into the same corner form as the other paved areas.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Content.Meshes;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Tests.Island;

public class IslandTerrainTests
{
    private static readonly IslandTerrain Terrain = IslandTerrain.Default;

    public static TheoryData<float, float> SamplePoints => new()
    {
        { 0f, 0f }, { 812.5f, -3.3f }, { -300f, 1500f }, { -287.1f, 1513.9f }, { 1234.5f, 987.6f },
        { -1701.3f, 655.5f }, { 455.5f, 2111.1f }, { -2399f, -1749f }, { 33.3f, -860.1f }, { 1640.7f, 12.9f },
    };

    [Theory]
    [MemberData(nameof(SamplePoints))]
    public void The_height_function_depends_on_the_seed_alone(float x, float z)
    {
        // Two independent instances of the same seed agree exactly; the cached terrain was sampled from the same function.
        var a = new IslandHeightField(IslandTerrain.DefaultSeed);
        var b = new IslandHeightField(IslandTerrain.DefaultSeed);
        Assert.Equal(a.Height(x, z), b.Height(x, z));
        Assert.Equal(a.Height(x, z), Terrain.FieldHeight(x, z));
    }

    [Fact]
    public void An_unshared_terrain_is_made_anew_and_matches_the_shared_one()
    {
        // The benchmarks time the shipped terrain's making with it: handed the cached instance, they would time a lookup.
        var fresh = IslandTerrain.CreateUnshared(IslandTerrain.DefaultSeed);
        Assert.NotSame(Terrain, fresh);
        Assert.NotSame(fresh, IslandTerrain.CreateUnshared(IslandTerrain.DefaultSeed));
        Assert.Same(Terrain, IslandTerrain.Get(IslandTerrain.DefaultSeed));
        Assert.Equal(Terrain.Peak, fresh.Peak);
        // Compares points along one diagonal of the grid, from corner to corner, which touches
        // many rows and columns without a full scan.
        for (var i = 0; i <= IslandTerrain.Cells; i += 37) Assert.Equal(Terrain.GridHeight(i, IslandTerrain.Cells - i), fresh.GridHeight(i, IslandTerrain.Cells - i));
    }

    [Fact]
    public void Different_seeds_give_different_hills_around_the_same_airfield()
    {
        var a = new IslandHeightField(1);
        var b = new IslandHeightField(2);
        var differ = 0;
        for (var i = 0; i < 50; i++)
        {
            // x runs from -1200 to 1250 while z cycles through seven rows from 1200 to 1740; i =
            // 10 gives (-700, 1470).
            var x = -1200f + i * 50f;
            var z = 1200f + (i % 7) * 90f;
            if (MathF.Abs(a.Height(x, z) - b.Height(x, z)) > 1f) differ++;
        }
        Assert.True(differ > 25, $"only {differ} of 50 inland points differ between seeds");
        // Exact equality is meant: at this spot by the runway the seed must have no influence on
        // the height.
        Assert.Equal(a.Height(100f, 50f), b.Height(100f, 50f));
    }

    [Theory]
    [MemberData(nameof(SamplePoints))]
    public void Height_query_matches_the_drawn_mesh_and_the_collider(float x, float z)
    {
        var h = Terrain.HeightAt(x, z);
        // Whole chunks between the grid's origin and the point. The clamp keeps a point on the far
        // border in the last chunk instead of one past it.
        var chunkX = Math.Clamp((int)((x - IslandTerrain.Origin.X) / (IslandMeshes.ChunkCells * IslandTerrain.CellSize)), 0, IslandMeshes.ChunksPerSide - 1);
        var chunkZ = Math.Clamp((int)((z - IslandTerrain.Origin.Y) / (IslandMeshes.ChunkCells * IslandTerrain.CellSize)), 0, IslandMeshes.ChunksPerSide - 1);
        var drawn = IslandMeshes.Chunk(Terrain, chunkX, chunkZ);
        var collider = IslandMeshes.Collider(Terrain);
        if (h < IslandMeshes.DeepestKept - 5f)
        {
            // Deep sea bed is left out of both meshes.
            Assert.Null(SurfaceUnder(drawn, x, z));
            return;
        }
        // A point with no triangle over it becomes NaN, which is within no tolerance of a real
        // height, so a hole in the mesh fails here too.
        Assert.Equal(h, SurfaceUnder(drawn, x, z) ?? float.NaN, 0.01f);
        Assert.Equal(h, SurfaceUnder(collider, x, z) ?? float.NaN, 0.01f);
    }

    [Fact]
    public void Grid_points_carry_the_height_function_itself()
    {
        for (var i = 0; i <= IslandTerrain.Cells; i += 17)
        {
            var p = IslandTerrain.GridPoint(i, IslandTerrain.Cells - i, 0f);
            // HeightAt reads the sampled grid and FieldHeight evaluates the function. They are
            // compared at grid points because between them the flat triangles may stray from the
            // function.
            Assert.Equal(Terrain.FieldHeight(p.X, p.Z), Terrain.HeightAt(p.X, p.Z), 1e-3f);
        }
    }

    [Fact]
    public void Ground_under_every_paved_area_is_level_at_the_airfield_height()
    {
        var paved = new List<Vector4> { Rect(IslandLayout.Runway), IslandLayout.Apron };
        paved.AddRange(IslandLayout.Taxiways);
        foreach (var r in paved)
        {
            var heights = new HashSet<float>();
            // In these rectangles X and Z bound the x axis, Y and W the z axis.
            for (var x = r.X; x <= r.Z; x += 2.5f)
                for (var z = r.Y; z <= r.W; z += 2.5f)
                    heights.Add(Terrain.HeightAt(x, z));
            // The set drops equal values, so a single entry means that every sample had exactly
            // this height, with no tolerance.
            Assert.Equal([IslandLayout.AirfieldGround], heights);
        }
        // Every collider triangle that reaches under the runway is level too, so nothing pokes through it.
        var c = IslandMeshes.Collider(Terrain);
        var runway = Rect(IslandLayout.Runway);
        for (var t = 0; t < c.Triangles.Length; t += 3)
        {
            var a = c.Vertices[c.Triangles[t]];
            var b = c.Vertices[c.Triangles[t + 1]];
            var d = c.Vertices[c.Triangles[t + 2]];
            var min = Vector3.Min(a, Vector3.Min(b, d));
            var max = Vector3.Max(a, Vector3.Max(b, d));
            // Skips triangles whose bounding box misses the runway. One that only touches the
            // edge, or overlaps by its box alone, is still checked, which errs on the strict side.
            if (max.X < runway.X || min.X > runway.Z || max.Z < runway.Y || min.Z > runway.W) continue;
            Assert.Equal((IslandLayout.AirfieldGround, IslandLayout.AirfieldGround), (min.Y, max.Y));
        }
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 60f)]
    [InlineData(false, -60f)]
    public void Both_approaches_stay_under_a_three_degree_glide_path_for_three_kilometres(bool eastEnd, float offset)
    {
        var runway = IslandTerrain.Runway;
        var threshold = eastEnd ? runway.Threshold : runway.FarThreshold;
        // Direction points from Threshold towards FarThreshold, so leaving the runway means going
        // against it at the first end and along it at the other.
        var outward = eastEnd ? -runway.Direction : runway.Direction;
        var slope = MathF.Tan(3f * MathF.PI / 180f);
        for (var d = 0f; d <= 3000f; d += 5f)
        {
            var p = threshold + outward * d + runway.Right * offset;
            var ground = Terrain.HeightAt(p.X, p.Z);
            // The path climbs about 52 m per 1000 m from the runway's surface. At d = 0 it has no
            // height to spare, so the ground must already lie below the pavement there.
            var path = runway.Elevation + d * slope;
            Assert.True(ground < path, $"ground {ground:F1} m at {d} m out reaches the glide path at {path:F1} m");
        }
    }

    [Theory]
    [InlineData(IslandTerrain.DefaultSeed)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    [InlineData(123456)]
    public void The_peak_is_a_mountain_of_four_to_six_hundred_metres(int seed)
    {
        var peak = IslandTerrain.Get(seed).Peak;
        Assert.InRange(peak.Y, 400f, 600f);
        Assert.True(Vector2.Distance(new Vector2(peak.X, peak.Z), IslandLayout.MountainPosition) < 200f, $"peak at {peak}");
    }

    [Fact]
    public void The_island_is_three_to_four_kilometres_across_with_sea_all_round()
    {
        // Each bound starts at the opposite extreme, so the first land point replaces all four.
        float west = float.MaxValue, east = float.MinValue, south = float.MaxValue, north = float.MinValue;
        for (var iz = 0; iz <= IslandTerrain.Cells; iz++)
        {
            for (var ix = 0; ix <= IslandTerrain.Cells; ix++)
            {
                var edge = ix == 0 || iz == 0 || ix == IslandTerrain.Cells || iz == IslandTerrain.Cells;
                var h = Terrain.GridHeight(ix, iz);
                if (edge) Assert.True(h < -10f, $"grid edge ({ix}, {iz}) at {h} m is not open sea");
                if (h <= 0f) continue;
                var p = IslandTerrain.GridPoint(ix, iz, h);
                (west, east, south, north) = (MathF.Min(west, p.X), MathF.Max(east, p.X), MathF.Min(south, p.Z), MathF.Max(north, p.Z));
            }
        }
        Assert.InRange(east - west, 3000f, 4000f);
        Assert.InRange(north - south, 3000f, 4000f);
    }

    [Theory]
    [InlineData(0f, 1000f)] // where the two valleys meet
    [InlineData(-600f, 920f)] // below the mountain's south flank
    [InlineData(260f, 1600f)] // the northern branch
    public void Valleys_are_low_passages_between_higher_ground(float x, float z)
    {
        var floor = Terrain.HeightAt(x, z);
        Assert.InRange(floor, 0f, 80f);
        // Some ground within half a kilometre to the side rises well above the floor.
        var highest = 0f;
        // Looks in 16 directions, 22.5 degrees apart, on a circle of 450 m. One high point is
        // enough, so the valley may stay open along its length.
        for (var a = 0; a < 16; a++)
        {
            var angle = a * MathF.Tau / 16f;
            highest = MathF.Max(highest, Terrain.HeightAt(x + 450f * MathF.Cos(angle), z + 450f * MathF.Sin(angle)));
        }
        Assert.True(highest > floor + 60f, $"floor {floor:F0} m, highest around {highest:F0} m");
    }

    [Fact]
    public void Surfaces_follow_height_and_slope()
    {
        var peak = Terrain.Peak;
        Assert.Equal(TerrainSurface.Snow, Terrain.SurfaceAt(peak.X + 3f, peak.Z + 3f));
        Assert.Equal(TerrainSurface.Grass, Terrain.SurfaceAt(300f, 60f));
        Assert.Equal(TerrainSurface.Seabed, Terrain.SurfaceAt(0f, -1600f));
        // A walk south from the airfield to the sea crosses a beach.
        var sawSand = false;
        // One sample on sand is enough. The 5 m steps could pass over a narrower strip.
        for (var z = -100f; z > -1400f; z -= 5f) sawSand |= Terrain.SurfaceAt(100f, z) == TerrainSurface.Sand;
        Assert.True(sawSand);
    }

    /// <summary>
    /// Packs the runway as (min x, min z, max x, max z), whichever threshold lies further east. The
    /// width is laid along z, so this fits only a runway that runs along x.
    /// </summary>
    private static Vector4 Rect(RunwayInfo r)
    {
        var a = r.Threshold;
        var b = r.FarThreshold;
        return new Vector4(MathF.Min(a.X, b.X), -r.Width * 0.5f + r.Center.Z, MathF.Max(a.X, b.X), r.Width * 0.5f + r.Center.Z);
    }

    /// <summary>The height of the first mesh triangle whose footprint holds (x, z), found by barycentric coordinates.</summary>
    internal static float? SurfaceUnder(Mesh mesh, float x, float z)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // Twice the signed area of the triangle's footprint. Near zero it stands on edge and
            // covers no ground, and the divisions below would blow up.
            var det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(det) < 1e-6f) continue;
            // Weights of the corners, which sum to 1. For (x, z) corners a (0, 0), b (4, 0), c (0,
            // 4) and the point (1, 1), det is 16 and the weights are 0.5, 0.25 and 0.25.
            var l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / det;
            var l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / det;
            var l3 = 1f - l1 - l2;
            // A negative weight puts the point outside. The small slack keeps rounding from
            // rejecting a point on an edge in both triangles that share it.
            if (l1 < -1e-5f || l2 < -1e-5f || l3 < -1e-5f) continue;
            return l1 * a.Y + l2 * b.Y + l3 * c.Y;
        }
        return null;
    }
}
