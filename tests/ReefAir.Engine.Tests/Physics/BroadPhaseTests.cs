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

    [Fact]
    public void Static_colliders_sleep_from_the_first_step_and_still_stop_a_falling_body()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody box = null!;
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 20, 5f, PhysicsFixture.Hills);
            PhysicsFixture.Slab(s, top: 10f, size: 20f);
            box = PhysicsFixture.Box(s, new Vector3(0, 13, 0), Vector3.One);
        });
        t.Frames(2);
        // Only the falling box is refitted: not the terrain's 800 triangles nor the slab.
        Assert.Equal(1, t.Host.Physics.AwakeShapeCount);
        t.Frames(48); // one second: the box has landed and settled on the slab
        Assert.InRange(box.Transform.Position.Y, 10.4f, 10.6f);
    }

    [Fact]
    public void The_pair_table_fits_the_scene_and_returns_to_that_size_after_a_crowd_of_pairs_outgrew_it()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody slab = null!;
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 40, 5f, (_, _) => 0f);
            slab = PhysicsFixture.Box(s, new Vector3(0, 400, 0), new Vector3(150, 1, 150), "Slab");
            slab.UseGravity = false;
        });
        t.Frame();
        var sceneSlots = t.Host.Physics.PairTableSlots;
        Assert.InRange(sceneSlots, 256, 1024);

        // Laid on the flat terrain, the slab overlaps some 1,800 triangles: far more pairs than the table holds.
        slab.Transform.Position = new Vector3(0, 0.6f, 0);
        slab.UseGravity = true;
        t.Frames(25);
        Assert.True(t.Host.Physics.CountPotentialPairs() > sceneSlots / 2);
        Assert.True(t.Host.Physics.PairTableSlots > sceneSlots);
        Assert.InRange(slab.Transform.Position.Y, 0.4f, 0.6f); // it still rests on the triangles

        slab.UseGravity = false;
        slab.Velocity = Vector3.Zero;
        slab.Transform.Position = new Vector3(0, 400, 0);
        t.Frames(2);
        Assert.Equal(0, t.Host.Physics.CountPotentialPairs());
        Assert.Equal(sceneSlots, t.Host.Physics.PairTableSlots);
    }
}
