using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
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
}
