using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.World;

namespace ReefAir.Game.Tests.Island;

/// <summary>How the island's woods and buildings switch their detail with distance.</summary>
public sealed class IslandDetailTests(IslandSceneFixture island) : IClassFixture<IslandSceneFixture>
{
    private List<LODScript> Switches() =>
        [.. island.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<LODScript>(includeInactive: true))];

    [Fact]
    public void Every_wood_and_building_has_a_detail_switch_with_something_to_draw()
    {
        var lods = Switches();
        var names = lods.Select(l => l.Name).ToHashSet();
        foreach (var expected in new[] { "Woods 0 0", "Woods 2 2", "Airfield Trees", "Hangar 1", "Terminal", "Control Tower", "Windsock" })
            Assert.Contains(expected, names);
        foreach (var lod in lods)
        {
            Assert.NotNull(lod.ObjectHQ);
            Assert.NotEmpty(lod.Locators);
            Assert.All(lod.Locators, l => Assert.NotNull(l));
            Assert.NotEmpty(lod.ObjectHQ!.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            if (lod.ObjectLQ is { } lq) Assert.NotEmpty(lq.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
    }

    [Fact]
    public void No_collider_sits_on_an_object_a_detail_switch_turns_off()
    {
        // A switched-off object takes its colliders with it: a building would turn solid only near the camera.
        foreach (var lod in Switches())
            foreach (var part in new[] { lod.ObjectHQ, lod.ObjectLQ })
                if (part is not null)
                    Assert.Empty(part.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Fact]
    public void From_the_runway_the_woods_beside_it_cast_shadows_and_the_rest_cost_a_fraction_of_the_forest()
    {
        using var t = GameScenes.Load("island");
        t.Host.Renderer = new NullRenderer { DrawsWorld = true };
        t.Frames(3);
        var list = t.Host.Rendering.List;
        var forests = t.Scene.Roots.Single(r => r.Name == "Forests").Transform;
        bool Forest(RenderItem i) => i.Owner is MeshRenderer r && r.Transform.IsChildOf(forests);
        static string Form(RenderItem i) => ((MeshRenderer)i.Owner!).Name;

        // Shadows near the aircraft stay; far trees, in whatever form, never reach the shadow map.
        Assert.True(list.Shadow.Active);
        var casters = list.Shadow.Casters.ToArray().Where(Forest).ToList();
        Assert.NotEmpty(casters);
        Assert.All(casters, c => Assert.Equal("Detail", Form(c)));

        // Against the whole forest once in full detail (as a wood near the camera drew it in both passes): the
        // shadow map takes only the squares around the aircraft, the view the far form of everything well away.
        var full = forests.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Name == "Detail").Sum(r => r.Mesh!.TriangleCount);
        var shadowed = casters.Sum(i => i.Mesh.TriangleCount);
        var seen = list.Views[0].Opaque.ToArray().Where(Forest).ToList();
        Assert.Contains(seen, i => Form(i) == "Far");
        var viewed = seen.Sum(i => i.Mesh.TriangleCount);
        Assert.True(shadowed < full / 10, $"{shadowed} of {full} triangles in the shadow map");
        Assert.True(viewed < full * 3 / 5, $"{viewed} of {full} triangles in the view");
    }

    [Fact]
    public void Every_forest_switches_inside_the_fog_and_stops_drawing_only_where_the_fog_is_full()
    {
        // Trees that stop drawing short of the fog's full distance would vanish in plain sight; a switch to the
        // far form beyond it would be a switch nobody sees, and so no saving.
        var fog = island.Scene.FindFirst<SceneAtmosphere>()!.Settings;
        Assert.Equal(FogMode.Linear, fog.FogMode);
        var forests = island.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<ForestLod>(includeInactive: true)).ToList();
        Assert.Equal(10, forests.Count);
        Assert.All(forests, f =>
        {
            Assert.InRange(f.DistTransition, fog.FogStart, fog.FogEnd);
            Assert.True(f.DrawDistance >= fog.FogEnd, $"{f.Name} stops drawing at {f.DrawDistance} m, inside the fog's {fog.FogEnd} m");
        });
    }
}
