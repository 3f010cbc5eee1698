/*
 * Checks the loaded island through its physics, layers and meshes. Rays dropped from one height
 * must meet the right surface at the height expected there, the paved boxes must end where their
 * meshes do, and tree meshes must stay clear of the runway and its approaches. The tests share one
 * fixture and only read its scene, so their order does not matter.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.World.Island;

namespace ReefAir.Game.Tests.Island;

public sealed class IslandSceneTests(IslandSceneFixture island) : IClassFixture<IslandSceneFixture>
{
    /// <summary>
    /// Height at which the rays start. It lies above the 600 m that the terrain tests allow the
    /// peak, so no ray begins inside the mountain; a reach of 2000 m takes it down to -1200 m.
    /// </summary>
    private const float From = 800f;

    [Fact]
    public void The_include_file_loads_without_faults_and_names_its_layers()
    {
        Assert.True(island.Loaded, string.Join("\n", island.Errors));
        var layers = island.Host.Layers;
        Assert.Equal((4, 8, 9), (layers.NameToLayer("Water"), layers.NameToLayer("Runway"), layers.NameToLayer("Aircraft")));
        var sea = Assert.Single(island.Scene.Roots, r => r.Name == "Sea");
        Assert.Equal(4, sea.Layer);
        Assert.Equal(0f, sea.Transform.Position.Y);
    }

    [Theory]
    [InlineData(840f, 0f)] // just inside the east threshold
    [InlineData(800f, 0f)] // the take-off start
    [InlineData(0f, 19.5f)] // the north edge
    [InlineData(-400f, -19.5f)] // the south edge
    [InlineData(-845f, 3f)] // the west end
    public void A_ray_down_onto_the_runway_hits_its_surface(float x, float z)
    {
        var physics = island.Host.Physics;
        // The mask -1 has every bit set, so the ray is not limited to the runway's layer: a hit
        // there also shows that no terrain lies above the slab.
        Assert.True(physics.Raycast(new Vector3(x, From, z), -Vector3.UnitY, 2000f, -1, out var hit));
        Assert.Equal("Runway", island.Host.Layers.NameOf(hit.GameObject.Layer));
        Assert.Equal(IslandTerrain.Runway.Elevation, hit.Point.Y, 1e-3f);
        // Flush with the terrain below: the slab stands a fixed rise above the level ground.
        Assert.Equal(IslandLayout.PavementRise, hit.Point.Y - IslandTerrain.Default.HeightAt(x, z), 1e-4f);
    }

    [Theory]
    [InlineData(0f, -300f)] // the plain south of the runway
    [InlineData(400f, 600f)] // north of the airfield
    [InlineData(-300f, 1500f)] // the mountain
    [InlineData(-1300f, 0f)] // under the western approach
    public void A_ray_down_away_from_the_runway_hits_the_terrain(float x, float z)
    {
        Assert.True(island.Host.Physics.Raycast(new Vector3(x, From, z), -Vector3.UnitY, 2000f, -1, out var hit));
        Assert.Equal(0, hit.GameObject.Layer);
        Assert.Equal("Terrain", hit.GameObject.Name);
        Assert.Equal(IslandTerrain.Default.HeightAt(x, z), hit.Point.Y, 0.02f);
    }

    [Theory]
    [InlineData(0f, -1400f)]
    [InlineData(2500f, 0f)]
    [InlineData(-900f, 2900f)]
    public void A_ray_down_over_the_sea_hits_the_water_at_sea_level(float x, float z)
    {
        Assert.True(island.Host.Physics.Raycast(new Vector3(x, From, z), -Vector3.UnitY, 2000f, -1, out var hit));
        Assert.Equal("Water", island.Host.Layers.NameOf(hit.GameObject.Layer));
        Assert.Equal(0f, hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void Every_paved_surface_is_drawn_where_its_collider_stops_the_wheels()
    {
        var paved = island.Scene.Roots.Single(r => r.Name == "Airfield").Transform.Children
            .Select(c => c.GameObject).Where(g => g.Layer == island.Host.Layers.NameToLayer("Runway")).ToList();
        Assert.Contains(paved, g => g.Name == "Runway");
        Assert.True(paved.Count >= 3, "runway, taxiways and apron");
        foreach (var g in paved)
        {
            var box = g.GetComponent<BoxCollider>()!;
            var mesh = g.GetComponent<MeshRenderer>()!.Mesh!;
            // The box is centred on Center, so its top is half its height above that. The sum
            // holds for paved objects that are neither scaled nor tilted.
            var colliderTop = g.Transform.Position.Y + box.Center.Y + box.Size.Y * 0.5f;
            Assert.Equal(IslandTerrain.Runway.Elevation, colliderTop, 1e-4f);
            Assert.Equal(colliderTop, g.Transform.Position.Y + mesh.Bounds.Max.Y, 1e-4f);
        }
        var runway = paved.Single(g => g.Name == "Runway");
        var size = runway.GetComponent<BoxCollider>()!.Size;
        Assert.Equal((IslandTerrain.Runway.Length, IslandTerrain.Runway.Width), (size.X, size.Z));
        Assert.Equal(IslandTerrain.Runway.Center.X, runway.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void No_tree_stands_on_the_airfield_or_under_the_approaches()
    {
        var forests = island.Scene.Roots.Single(r => r.Name == "Forests").GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(forests);
        var trees = 0;
        foreach (var f in forests)
        {
            // Mesh points are compared with world positions as they are, which relies on the
            // forest objects sitting untransformed at the origin.
            foreach (var v in f.Mesh!.Vertices)
            {
                // Counts mesh points, not whole trees; the final check shows that the loops had
                // plenty to look at.
                trees++;
                // Crowns reach a few metres from their trunk; keep-out areas are tens of metres inside their edges.
                Assert.False(IslandTerrain.Runway.Contains(v.X, v.Z, margin: 60f), $"tree part at {v} by the runway");
                Assert.False(InApproach(v), $"tree part at {v} under an approach");
            }
        }
        Assert.True(trees > 1000);
    }

    /// <summary>
    /// True in the 1000 m past either runway end, within 150 m of z = 0. Abs folds both ends into
    /// one case: with a 1700 m runway centred on x = 0, x = -1300 gives 1300 - 850 = 450, which is
    /// inside. Alongside the runway the value is negative, and the Contains check covers that
    /// ground.
    /// </summary>
    private static bool InApproach(Vector3 v)
    {
        var r = IslandTerrain.Runway;
        var beyond = MathF.Abs(v.X - r.Center.X) - r.Length * 0.5f;
        return beyond > 0f && beyond < 1000f && MathF.Abs(v.Z) < 150f;
    }
}
