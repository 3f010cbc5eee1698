using ReefAir.Engine.Testing;
using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

[Collection(AllocationMeter.Collection)]
public sealed class QueryTests
{
    private const int Ground = PhysicsFixture.GroundLayer;
    private const int Aircraft = PhysicsFixture.AircraftLayer;

    /// <summary>A slab with its top at y = 0 on the ground layer and a 2 m cube centred at (0, 5, 0) on the aircraft layer.</summary>
    private static (Testing.TestHost Host, GameObject Slab, Rigidbody Cube) World()
    {
        var t = PhysicsFixture.StepHost();
        GameObject slab = null!;
        Rigidbody cube = null!;
        t.Load(s =>
        {
            slab = PhysicsFixture.Slab(s);
            cube = PhysicsFixture.Box(s, new Vector3(0, 5, 0), new Vector3(2, 2, 2), "Cube", Aircraft);
            cube.IsKinematic = true;
        });
        return (t, slab, cube);
    }

    [Theory]
    // origin y, direction length, max distance, mask, expected distance (−1: miss), expected object
    [InlineData(10f, 1f, 100f, -1, 4f, "Cube")]
    [InlineData(10f, 2f, 100f, -1, 4f, "Cube")]           // metres, whatever the direction's length
    [InlineData(10f, 0.25f, 100f, -1, 4f, "Cube")]
    [InlineData(10f, 1f, 100f, 1 << Ground, 10f, "Ground")] // the cube's layer is masked out
    [InlineData(10f, 1f, 3.9f, -1, -1f, null)]             // the cube is beyond the maximum distance
    [InlineData(10f, 1f, 100f, 1 << 3, -1f, null)]          // nothing on that layer
    [InlineData(2f, 1f, 2.1f, -1, 2f, "Ground")]
    public void Raycast_down(float originY, float directionLength, float maxDistance, int mask, float distance, string? hitName)
    {
        var (t, _, _) = World();
        using var scope = t;
        var hit = t.Host.Physics.Raycast(new Vector3(0.3f, originY, -0.2f), new Vector3(0, -directionLength, 0), maxDistance, mask, out var h);
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(originY - distance, h.Point.Y, 3);
        Assert.Equal(1f, h.Normal.Y, 3);
        Assert.Equal(hitName, h.GameObject.Name);
    }

    [Fact]
    public void Raycast_can_skip_a_bodys_own_colliders()
    {
        var (t, slab, cube) = World();
        using var scope = t;
        var physics = t.Host.Physics;
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, -1, out var first));
        Assert.Same(cube, first.Rigidbody);
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, -1, cube, out var h));
        Assert.Same(slab, h.GameObject);
        Assert.Equal(10f, h.Distance, 3);
    }

    [Fact]
    public void Teleported_body_and_static_collider_are_seen_by_queries_at_once()
    {
        var (t, slab, cube) = World();
        using var scope = t;
        t.Frame();
        var physics = t.Host.Physics;
        cube.Transform.Position = new Vector3(20, 5, 0);
        Assert.True(physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 50, 1 << Aircraft, out var h));
        Assert.Equal(4f, h.Distance, 3);
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, 1 << Aircraft, out _));

        slab.Transform.Position = new Vector3(0, -11, 0); // top now at −10
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, 1 << Ground, out h));
        Assert.Equal(20f, h.Distance, 3);
    }

    [Theory]
    [InlineData(0.05f, 0f)]  // nudged up within the margin the broad phase keeps around the plank
    [InlineData(0f, 1.2f)]   // turned far out of it
    public void A_pose_set_between_steps_is_what_queries_and_the_solver_see_at_once(float lift, float turn)
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody plank = null!;
        t.Load(s =>
        {
            plank = PhysicsFixture.Box(s, new Vector3(0, 10, 0), new Vector3(8, 0.2f, 0.5f), "Plank");
            plank.UseGravity = false;
            plank.InertiaTensor = new Vector3(1, 2, 4);
            // Neighbours, so the broad phase is a tree whose boxes decide which shapes a ray meets.
            for (var i = 0; i < 4; i++) PhysicsFixture.Box(s, new Vector3(30 * i - 45, 10, 30), Vector3.One, $"Box {i}").UseGravity = false;
        });
        t.Frames(3);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        plank.Position += new Vector3(0, lift, 0);
        plank.Rotation = rotation;

        // Near the plank's end along its new long axis: only the plank as it stands now is under this ray.
        var end = new Vector3(0, 10 + lift, 0) + Vector3.Transform(new Vector3(3.8f, 0, 0), rotation);
        Assert.True(t.Host.Physics.Raycast(end + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, -1, out var hit));
        Assert.Equal(10.1f + lift, hit.Point.Y, 3);

        // The solver's world inverse inertia follows the new orientation: R · I⁻¹ · Rᵀ.
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var expected = Matrix4x4.Transpose(r) * new Matrix4x4(1, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 0.25f, 0, 0, 0, 0, 1) * r;
        var actual = plank.WorldInverseInertia;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++) Assert.Equal(expected[i, j], actual[i, j], 4);
    }

    [Fact]
    public void Disabled_collider_is_not_hit()
    {
        var (t, _, cube) = World();
        using var scope = t;
        var collider = cube.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        Assert.False(t.Host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, 1 << Aircraft, out _));
        collider.Enabled = true;
        Assert.True(t.Host.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, 1 << Aircraft, out var h));
        Assert.Same(collider, h.Collider);
    }

    [Theory]
    // capsule from p0 to p1 with radius, against the cube (half size 1 at (0,5,0)) on its layer
    [InlineData(-5f, 5f, 1.95f, 5f, 5f, 1.95f, 1f, 1 << Aircraft, true)]   // horizontal, axis 0.95 m from the face: overlaps by 5 cm
    [InlineData(-5f, 5f, 2.05f, 5f, 5f, 2.05f, 1f, 1 << Aircraft, false)]  // axis 1.05 m from the face: 5 cm apart
    [InlineData(-5f, 5f, 1.95f, 5f, 5f, 1.95f, 1f, 1 << Ground, false)]    // right place, other layer
    [InlineData(-5f, 5f, 1.95f, 5f, 5f, 1.95f, 1f, 0, false)]
    [InlineData(1.95f, 2f, 0f, 1.95f, 8f, 0f, 1f, 1 << Aircraft, true)]    // vertical, beside the face
    [InlineData(2.05f, 2f, 0f, 2.05f, 8f, 0f, 1f, 1 << Aircraft, false)]
    [InlineData(-4f, 9.4f, 0f, 4f, 1.4f, 0f, 0.5f, 1 << Aircraft, true)]   // diagonal through the centre
    [InlineData(-4f, 12f, 0f, 4f, 4f, 0f, 0.5f, 1 << Aircraft, false)]     // diagonal passing the corner (1, 6) 0.21 m outside its radius
    [InlineData(0f, 5f, 0f, 0f, 5f, 0f, 0.5f, 1 << Aircraft, true)]        // degenerate: a sphere inside
    [InlineData(3f, 9f, 0f, 3f, 9f, 0f, 0.5f, 1 << Aircraft, false)]
    public void CheckCapsule(float x0, float y0, float z0, float x1, float y1, float z1, float radius, int mask, bool expected)
    {
        var (t, _, _) = World();
        using var scope = t;
        Assert.Equal(expected, t.Host.Physics.CheckCapsule(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), radius, mask));
    }

    [Fact]
    public void CheckCapsule_follows_a_rotated_box()
    {
        var (t, _, cube) = World();
        using var scope = t;
        // Turned 45° about Y the cube's edge reaches √2 ≈ 1.414 m along X.
        var p0 = new Vector3(1.2f, 5, -5);
        var p1 = new Vector3(1.2f, 5, 5);
        Assert.False(t.Host.Physics.CheckCapsule(p0 + Vector3.UnitX * 0.1f, p1 + Vector3.UnitX * 0.1f, 0.05f, -1 & ~(1 << Ground)));
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(t.Host.Physics.CheckCapsule(p0 + Vector3.UnitX * 0.1f, p1 + Vector3.UnitX * 0.1f, 0.05f, -1 & ~(1 << Ground)));
    }

    [Fact]
    public void OverlapCapsule_lists_each_collider_once_and_only_of_the_layers_asked()
    {
        using var t = PhysicsFixture.StepHost();
        BoxCollider body = null!, wing = null!;
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 20, 2, static (_, _) => 0, Ground);
            var g = s.CreateObject("Aircraft");
            g.Layer = Aircraft;
            g.Transform.Position = new Vector3(0, 1, 0);
            body = g.AddComponent<BoxCollider>();
            body.Size = new Vector3(1, 1, 4);
            var w = s.CreateObject("Wing", g.Transform);
            w.Layer = Aircraft;
            wing = w.AddComponent<BoxCollider>();
            wing.Size = new Vector3(6, 0.2f, 1);
            g.AddComponent<Rigidbody>().IsKinematic = true;
        });
        var results = new List<Collider>();
        var p0 = new Vector3(0, 1, -50);
        var p1 = new Vector3(0, 1, 50);
        Assert.Equal(2, t.Host.Physics.OverlapCapsule(p0, p1, 3, 1 << Aircraft, results));
        Assert.Contains(body, results);
        Assert.Contains(wing, results);
        Assert.Equal(3, t.Host.Physics.OverlapCapsule(p0, p1, 3, -1, results)); // the terrain once, for all its triangles
        Assert.Single(results, c => c is MeshCollider);

        // Warm up with the very calls measured, so that compiling them (which allocates) happens first.
        for (var i = 0; i < 100; i++) t.Host.Physics.OverlapCapsule(p0, p1, 3, 1 << Aircraft, results);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 100; i++) t.Host.Physics.OverlapCapsule(p0, p1, 3, 1 << Aircraft, results);
        }));
    }

    [Fact]
    public void Mesh_is_hit_from_its_front_side_at_its_height()
    {
        using var t = PhysicsFixture.StepHost();
        t.Load(s => PhysicsFixture.Terrain(s, 32, 4, PhysicsFixture.Hills));
        var physics = t.Host.Physics;
        foreach (var (x, z) in new[] { (0f, 0f), (13.7f, -21.2f), (-40f, 33.3f) })
        {
            Assert.True(physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, 100, -1, out var h));
            // Flat triangles between grid points: within a few centimetres of the smooth height.
            Assert.Equal(PhysicsFixture.Hills(x, z), h.Point.Y, 0.15f);
            Assert.True(h.Normal.Y > 0.8f);
            Assert.IsType<MeshCollider>(h.Collider);
        }
        Assert.False(physics.Raycast(new Vector3(1, -50, 1), Vector3.UnitY, 100, -1, out _));
    }

    [Fact]
    public void Ray_cast_allocates_nothing()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        t.Load(s =>
        {
            PhysicsFixture.Terrain(s, 32, 4, PhysicsFixture.Hills);
            rb = PhysicsFixture.Box(s, new Vector3(0, 20, 0), Vector3.One);
        });
        var physics = t.Host.Physics;
        // Warm up with the very calls measured, so that compiling them (which allocates) happens first.
        for (var i = 0; i < 100; i++) physics.Raycast(new Vector3(i * 0.3f, 50, 0), -Vector3.UnitY, 100, -1, rb, out _);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 100; i++) physics.Raycast(new Vector3(i * 0.3f, 50, 0), -Vector3.UnitY, 100, -1, rb, out _);
        }));
    }
}
