/*
 * Checks when the physics step delivers collision-enter reports and what they contain, by dropping
 * boxes onto a slab, a mesh or each other. Each test builds its own step host, loads a scene in
 * which a Recorder sits on the falling object, advances frames, then compares the Recorder's lists
 * with what should have happened. Reports and Others grow in parallel, one entry per callback, so
 * their counts stand for the number of landings. Unless a test changes FrameSeconds, one frame is
 * one 0.02 s step, which turns frame counts into simulated time.
 */
using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

public sealed class CollisionReportTests
{
    public static TheoryData<bool> Grounds => new() { false, true };

    /// <summary>
    /// Both variants put their surface at y = 0 on GroundLayer, so the same height and layer
    /// assertions hold for either. The mesh needs the layer passed explicitly because Terrain
    /// defaults to layer 0, while Slab already defaults to GroundLayer.
    /// </summary>
    private static GameObject Ground(Scene s, bool mesh) =>
        mesh ? PhysicsFixture.Terrain(s, 40, 2, static (_, _) => 0, PhysicsFixture.GroundLayer) : PhysicsFixture.Slab(s);

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Falling_box_reports_once_on_landing_never_while_resting_and_again_after_a_new_landing(bool meshGround)
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        PhysicsFixture.Recorder rec = null!;
        GameObject ground = null!;
        t.Load(s =>
        {
            ground = Ground(s, meshGround);
            // 2 × 1 × 3 m: rests across several triangles of the mesh, each its own contact pair.
            rb = PhysicsFixture.Box(s, new Vector3(0.5f, 3, 0.5f), new Vector3(2, 1, 3));
            rec = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        Assert.True(t.RunUntil(() => rec.Reports.Count > 0, 3));
        // One report has to cover the whole landing, however many triangles or contact points it
        // involves.
        Assert.Single(rec.Reports);
        Assert.Same(ground, rec.Others[0]);
        Assert.All(rec.Reports[0], c =>
        {
            Assert.Same(ground, c.OtherObject);
            Assert.Equal(PhysicsFixture.GroundLayer, c.OtherObject.Layer);
            Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} should point from the ground to the box");
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
        });

        t.Frames(300); // 6 s at rest
        Assert.Single(rec.Reports);
        // The box is 1 m high, so its centre rests near 0.5; the range leaves 0.1 m for sinking in
        // and 0.05 m above.
        Assert.InRange(rb.Position.Y, 0.4f, 0.55f);

        rb.Transform.Position = new Vector3(0.5f, 4, 0.5f); // lifted by code
        rb.Velocity = Vector3.Zero;
        // Ten frames are 0.2 s, in which the box falls only about 0.2 m of its 3.5 m clearance.
        // The old touch therefore ends without a new one starting.
        t.Frames(10);
        Assert.Single(rec.Reports); // in the air
        Assert.True(t.RunUntil(() => rec.Reports.Count > 1, 3));
        // Two more seconds at rest would expose a third report.
        t.Frames(100);
        Assert.Equal(2, rec.Reports.Count);
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_resting_body_switched_to_kinematic_and_back_steps_on_and_settles_again(bool meshGround)
    {
        using var t = PhysicsFixture.StepHost();
        var log = Log.StartCapture();
        // Disposes the capture at the end of the test, while the name log stays usable for the
        // assertion below.
        using var _ = log;
        Rigidbody rb = null!;
        PhysicsFixture.Recorder rec = null!;
        t.Load(s =>
        {
            Ground(s, meshGround);
            rb = PhysicsFixture.Box(s, new Vector3(0.5f, 3, 0.5f), new Vector3(2, 1, 3));
            rec = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        Assert.True(t.RunUntil(() => rec.Reports.Count > 0, 3));
        // Lets the box settle first, so that it has live contacts to lose when it turns kinematic.
        t.Frames(30);
        // Jitter2 drops the body's contacts when its motion type changes; the pairs it had must not be read again.
        rb.IsKinematic = true;
        t.Frames(30);
        rb.IsKinematic = false;
        t.Frames(60);
        // An exception inside the step may surface only as a log line, so the captured log is
        // searched as well as the body's state.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
        // Kinematic, it touched nothing for half a second; dynamic again, it lands again where it was.
        Assert.Equal(2, rec.Reports.Count);
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Bounce_ends_the_touch_and_the_next_landing_is_reported()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        PhysicsFixture.Recorder rec = null!;
        t.Load(s =>
        {
            PhysicsFixture.Slab(s);
            // The bottom face starts 0.1 m above the slab, so the first landing comes almost at
            // once.
            rb = PhysicsFixture.Box(s, new Vector3(0, 0.6f, 0), Vector3.One);
            rec = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        Assert.True(t.RunUntil(() => rec.Reports.Count == 1, 2));
        t.Frames(20);
        rb.Velocity = new Vector3(0, 4, 0); // kicked up: leaves the ground for ≈0.8 s
        t.Frames(10);
        // After 0.2 s the box has risen about 4 · 0.2 − 0.2 = 0.6 m from its rest height of 0.5,
        // to roughly 1.1, which proves that it left the ground before the second report is
        // awaited.
        Assert.True(rb.Position.Y > 1f);
        Assert.True(t.RunUntil(() => rec.Reports.Count == 2, 2));
        t.Frames(50);
        Assert.Equal(2, rec.Reports.Count);
    }

    [Fact]
    public void Contacts_of_a_compound_body_name_the_own_collider_that_touched()
    {
        using var t = PhysicsFixture.StepHost();
        PhysicsFixture.Recorder rec = null!;
        BoxCollider fuselage = null!, wingTip = null!;
        t.Load(s =>
        {
            PhysicsFixture.Slab(s);
            var g = s.CreateObject("Aircraft");
            g.Layer = PhysicsFixture.AircraftLayer;
            // The wing's outer end lies 4 m along the rolled axis, so it hangs 4 · sin 30° = 2 m
            // below the centre, about 1 m above the slab. The fuselage's lowest edge is only about
            // 0.7 m below the centre, so the wing must touch first.
            g.Transform.Position = new Vector3(0, 3, 0);
            // Rolled 30° to the right: the right wing tip (a child collider) hangs lowest.
            g.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 6);
            fuselage = g.AddComponent<BoxCollider>();
            fuselage.Size = new Vector3(1, 1, 4);
            var tip = s.CreateObject("RightWingTip", g.Transform);
            tip.Transform.LocalPosition = new Vector3(3, 0, 0);
            tip.Transform.LocalScale = new Vector3(2, 1, 1);
            wingTip = tip.AddComponent<BoxCollider>();
            wingTip.Size = new Vector3(1, 0.2f, 1);
            var rb = g.AddComponent<Rigidbody>();
            rec = g.AddComponent<PhysicsFixture.Recorder>();
            Assert.NotNull(rb);
        });
        // The child has no Rigidbody of its own; its collider has to resolve to the parent's body
        // for the contacts to count as one compound.
        Assert.Same(fuselage.AttachedRigidbody, wingTip.AttachedRigidbody);
        Assert.True(t.RunUntil(() => rec.Reports.Count > 0, 3));
        // Only the first report is examined, since the fuselage may touch too once the body tips
        // over.
        var first = rec.Reports[0];
        Assert.NotEmpty(first);
        Assert.All(first, c => Assert.Same(wingTip, c.ThisCollider));
        // The tip of the scaled child reaches x ≈ 3·cos30° + 1·cos30° ≈ 3.5 m right of the centre.
        Assert.All(first, c => Assert.InRange(c.Point.X, 2.4f, 4.2f));
    }

    [Fact]
    public void Ignored_layer_pair_does_not_collide_or_report()
    {
        using var t = PhysicsFixture.StepHost();
        t.Host.Physics.IgnoreLayerCollision(PhysicsFixture.GroundLayer, PhysicsFixture.AircraftLayer);
        // Queried with the layers swapped, because the setting must hold for the pair in either
        // order.
        Assert.True(t.Host.Physics.GetIgnoreLayerCollision(PhysicsFixture.AircraftLayer, PhysicsFixture.GroundLayer));
        Rigidbody rb = null!;
        PhysicsFixture.Recorder rec = null!;
        t.Load(s =>
        {
            PhysicsFixture.Slab(s);
            rb = PhysicsFixture.Box(s, new Vector3(0, 2, 0), Vector3.One, layer: PhysicsFixture.AircraftLayer);
            rec = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        t.Frames(60);
        Assert.Empty(rec.Reports);
        // The slab fills y = −2 to 0, so a centre below −2 has passed right through it; 1.2 s of
        // free fall from 2 is ample.
        Assert.True(rb.Position.Y < -2);

        t.Host.Physics.IgnoreLayerCollision(PhysicsFixture.GroundLayer, PhysicsFixture.AircraftLayer, false);
        // The box is far below the slab by now and must be put back above it before the re-enabled
        // pair can collide.
        rb.Transform.Position = new Vector3(0, 2, 0);
        rb.Velocity = Vector3.Zero;
        Assert.True(t.RunUntil(() => rec.Reports.Count == 1, 2));
    }

    [Fact]
    public void Both_bodies_of_a_dynamic_pair_get_their_own_report()
    {
        using var t = PhysicsFixture.StepHost();
        PhysicsFixture.Recorder a = null!, b = null!;
        Rigidbody lower = null!, upper = null!;
        t.Load(s =>
        {
            PhysicsFixture.Slab(s);
            // This box starts exactly on the slab, so its list may hold the ground as well. That
            // is why the upper box is searched for in a.Others below instead of being expected at
            // index 0.
            lower = PhysicsFixture.Box(s, new Vector3(0, 0.5f, 0), Vector3.One, "Lower");
            upper = PhysicsFixture.Box(s, new Vector3(0, 3, 0), Vector3.One, "Upper");
            a = lower.GameObject.AddComponent<PhysicsFixture.Recorder>();
            b = upper.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        Assert.True(t.RunUntil(() => b.Reports.Count > 0, 3));
        // Gives the lower box's report time to arrive and a duplicate on the upper one time to
        // show.
        t.Frames(5);
        Assert.Single(b.Reports);
        Assert.Same(lower.GameObject, b.Others[0]);
        Assert.Contains(upper.GameObject, a.Others);
        Assert.All(b.Reports[0], c => Assert.True(c.Normal.Y > 0.9f)); // from the lower box up to the upper one
    }

    [Fact]
    public void Destroying_the_object_in_its_own_collision_callback_is_safe()
    {
        using var t = PhysicsFixture.StepHost();
        using var log = Log.StartCapture();
        Rigidbody doomed = null!, other = null!;
        PhysicsFixture.Recorder otherRec = null!;
        var calls = 0;
        t.FrameSeconds = 0.06f; // three steps per frame: later steps of the frame run after the destroy request
        t.Load(s =>
        {
            PhysicsFixture.Slab(s);
            doomed = PhysicsFixture.Box(s, new Vector3(0, 1, 0), Vector3.One, "Doomed");
            other = PhysicsFixture.Box(s, new Vector3(3, 1, 0), Vector3.One, "Other");
            var rec = doomed.GameObject.AddComponent<PhysicsFixture.Recorder>();
            rec.OnReport = (r, _) =>
            {
                calls++;
                r.GameObject.Destroy();
                r.GetComponent<Rigidbody>()!.Enabled = false; // and out of the simulation at once
            };
            // Stands behind the destroying receiver, so delivery has to cope with an object whose
            // destruction was requested partway through its own callbacks.
            doomed.GameObject.AddComponent<PhysicsFixture.Recorder>(); // a second receiver after the first
            otherRec = other.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        Assert.True(t.RunUntil(() => doomed.GameObject.IsDestroyed, 2));
        t.Frames(30);
        Assert.Equal(1, calls);
        Assert.Empty(log.Lines);
        // Only Other is left: the slab has a collider but no Rigidbody, so it does not count as a
        // body.
        Assert.Equal(1, t.Host.Physics.BodyCount);
        Assert.Single(otherRec.Reports);
        // The ray ends at y = 0.5, in the middle of where Doomed would be resting (0 to 1). The
        // mask leaves out the ground and Other stands 3 m aside, so a hit could only be a leftover
        // collider.
        Assert.False(t.Host.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.5f, ~(1 << PhysicsFixture.GroundLayer), out _));
    }

    [Fact]
    public void Exception_in_a_collision_callback_is_logged_and_others_still_receive()
    {
        using var t = PhysicsFixture.StepHost();
        using var log = Log.StartCapture();
        PhysicsFixture.Recorder second = null!;
        t.Load(s =>
        {
            PhysicsFixture.Slab(s);
            var rb = PhysicsFixture.Box(s, new Vector3(0, 1, 0), Vector3.One);
            // Recorder stores the report before it calls OnReport, so the exception leaves through
            // OnCollisionEnter itself, ahead of the second receiver's turn.
            rb.GameObject.AddComponent<PhysicsFixture.Recorder>().OnReport = (_, _) => throw new InvalidOperationException("boom");
            second = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        Assert.True(t.RunUntil(() => second.Reports.Count > 0, 2));
        Assert.Contains(log.Lines, l => l.Contains("OnCollisionEnter", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }
}
