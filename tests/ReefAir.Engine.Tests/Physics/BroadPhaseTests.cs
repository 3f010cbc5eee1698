using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

/// <summary>What the broad phase keeps as potential pairs: only pairs that can touch.</summary>
public sealed class BroadPhaseTests
{
    [Fact]
    public void A_static_box_moved_over_static_terrain_forms_no_pairs_while_a_body_over_it_does()
    {
        using var t = PhysicsFixture.StepHost();
        GameObject sea = null!;
        Rigidbody box = null!;
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 40, 5f, PhysicsFixture.Hills);
            sea = s.CreateObject("Sea");
            sea.Transform.Position = new Vector3(0, -50, 0);
            sea.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
            box = PhysicsFixture.Box(s, new Vector3(0, 60, 0), Vector3.One);
            box.UseGravity = false;
        });
        t.Frame();
        // The box crosses the whole terrain at once, as the boundless sea does when it follows the aircraft.
        sea.Transform.Position = new Vector3(0, 0, 0);
        t.Frames(2);
        Assert.Equal(0, t.Host.Physics.CountPotentialPairs());

        box.Transform.Position = new Vector3(0, PhysicsFixture.Hills(0, 0), 0);
        t.Frames(2);
        Assert.InRange(t.Host.Physics.CountPotentialPairs(), 1, 40);
    }
}
