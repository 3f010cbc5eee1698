/*
 * Checks how a rigidbody's motion follows from force, torque, gravity, drag and centre of mass, by
 * running a test host and comparing velocity and position with hand-worked values. Most tests get
 * a body and its Pusher from FreeBody, set the inputs, advance by whole frames and then read the
 * body. One frame is one physics step of 0.02 s here, and the expected numbers rest on that.
 * Forces last for one step, so a steady push has to be added again in the step callback, which is
 * Pusher's job.
 */
using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

public sealed class RigidbodyDynamicsTests
{
    /// <summary>Adds its force and torque in every step callback, like the flight model.</summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force;
        public Vector3 Torque;
        public int Steps;

        /// <summary>
        /// Runs inside the step, so what it adds counts for that same step. Steps lets a test prove
        /// that one frame ran the callback once.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.AddForce(Force);
            rb.AddTorque(Torque);
            Steps++;
        }
    }

    /// <summary>
    /// The body starts at a height of 100 m with nothing else in the scene, so no contact disturbs
    /// the numbers. Angular drag is zeroed so that spin comes from torque alone; a test that wants
    /// drag sets it afterwards.
    /// </summary>
    private static (Rigidbody Body, Pusher Pusher) FreeBody(Testing.TestHost t, float mass, bool gravity = false)
    {
        Rigidbody rb = null!;
        Pusher p = null!;
        t.Load(s =>
        {
            rb = PhysicsFixture.Box(s, new Vector3(0, 100, 0), Vector3.One);
            rb.Mass = mass;
            rb.AngularDrag = 0;
            rb.UseGravity = gravity;
            p = rb.GameObject.AddComponent<Pusher>();
        });
        return (rb, p);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2.5f, 4f)]
    [InlineData(0.1f, -3f)]
    public void Force_added_in_a_step_callback_changes_velocity_by_F_over_m_dt_in_that_step(float mass, float fx)
    {
        using var t = PhysicsFixture.StepHost();
        var (rb, p) = FreeBody(t, mass);
        p.Force = new Vector3(fx, 0, 2 * fx);
        t.Frame();
        Assert.Equal(1, p.Steps);
        // For 2.5 kg and 4 N along X this gives 4 / 2.5 · 0.02 = 0.032 m/s, and twice that along
        // Z.
        var expected = p.Force / mass * 0.02f;
        Assert.Equal(expected.X, rb.Velocity.X, 4);
        Assert.Equal(expected.Z, rb.Velocity.Z, 4);

        // One-shot: without a new force the velocity stays.
        p.Force = Vector3.Zero;
        // Pusher still runs in this second step but adds zero. At 10 m/s² the speed stays 0.2 m/s,
        // and two steps at it cover 0.008 m; moving with the old velocity first would give only
        // 0.004 m.
        t.Frame();
        Assert.Equal(expected.X, rb.Velocity.X, 4);
        // And the body moved with the new velocity in the same step (semi-implicit Euler).
        Assert.Equal(expected.X * 0.02f * 2, rb.Position.X, 4);
    }

    [Fact]
    public void Torque_changes_angular_velocity_by_inverse_inertia_times_torque_dt_in_that_step()
    {
        using var t = PhysicsFixture.StepHost();
        var (rb, p) = FreeBody(t, 1);
        // Three different moments of inertia, so that mixed-up axes would show: a torque of 1 for
        // 0.02 s gives 0.02/2, 0.02/3 and 0.02/4 rad/s.
        rb.InertiaTensor = new Vector3(2, 3, 4);
        p.Torque = new Vector3(1, 1, 1);
        t.Frame();
        Assert.Equal(0.01f, rb.AngularVelocity.X, 4);
        Assert.Equal(0.02f / 3, rb.AngularVelocity.Y, 4);
        Assert.Equal(0.005f, rb.AngularVelocity.Z, 4);
    }

    [Fact]
    public void Gravity_acts_in_the_first_step_and_is_settable()
    {
        using var t = PhysicsFixture.StepHost();
        var (rb, _) = FreeBody(t, 3, gravity: true);
        t.Frame();
        Assert.Equal(-9.81f * 0.02f, rb.Velocity.Y, 4);
        // Gravity is replaced between steps. The fall already gained, 0.1962 m/s, stays because no
        // drag acts along Y, and the new pull adds 1 · 0.02 m/s along X.
        t.Host.Physics.Gravity = new Vector3(1, 0, 0);
        t.Frame();
        Assert.Equal(-9.81f * 0.02f, rb.Velocity.Y, 4);
        Assert.Equal(0.02f, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(1f, 4f, 0.5f)]
    [InlineData(2f, 4f, 0.05f)]
    [InlineData(1f, 10f, 3f)]
    public void Constant_force_against_drag_reaches_the_terminal_speed_of_the_drag_law(float mass, float force, float drag)
    {
        using var t = PhysicsFixture.StepHost();
        var (rb, p) = FreeBody(t, mass);
        rb.Drag = drag;
        p.Force = new Vector3(0, 0, force);
        // v ← (v + F/m·dt) / (1 + c·dt) has its fixed point at F/(m·c).
        var terminal = force / (mass * drag);
        // A time constant is 1/(c·dt) steps: 100 for a drag of 0.5, so about 1210 steps in all.
        // After 12 of them the gap to the terminal speed is about e⁻¹², far below the tolerance of
        // one in a thousand.
        var steps = (int)(12 / (drag * 0.02f)) + 10; // about 12 time constants
        // The cap bounds the run time. The weakest drag here, 0.05, needs about 12000 steps and
        // stays under it.
        t.Frames(Math.Min(steps, 20000));
        Assert.Equal(terminal, rb.Velocity.Z, terminal * 1e-3f);
    }

    [Fact]
    public void Angular_drag_above_one_over_dt_decays_without_reversing()
    {
        using var t = PhysicsFixture.StepHost();
        var (rb, _) = FreeBody(t, 1);
        rb.AngularDrag = 300; // 6 per step: an explicit v -= c·v·dt would flip the sign and explode
        rb.AngularVelocity = new Vector3(0, 5, 0);
        var previous = 5f;
        for (var i = 0; i < 20; i++)
        {
            t.Frame();
            var w = rb.AngularVelocity.Y;
            Assert.InRange(w, 0, previous);
            // Each step divides by 1 + 300 · 0.02 = 7, so 5 rad/s becomes 0.714, then 0.102. The
            // range check before it catches a reversed sign or growth.
            Assert.Equal(previous / (1 + 300 * 0.02f), w, 3);
            previous = w;
        }
    }

    [Fact]
    public void Velocity_set_before_the_body_simulates_is_kept()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        t.Load(s =>
        {
            rb = PhysicsFixture.Box(s, new Vector3(0, 50, 0), Vector3.One);
            rb.UseGravity = false;
            // Set while the scene is still loading, before any step has run. One step at 7 m/s
            // then covers 0.14 m.
            rb.Velocity = new Vector3(0, 0, 7);
        });
        t.Frame();
        Assert.Equal(7f, rb.Velocity.Z, 4);
        Assert.Equal(0.14f, rb.Position.Z, 4);
    }

    [Fact]
    public void Kinematic_body_moves_by_its_velocity_and_ignores_gravity_and_forces()
    {
        using var t = PhysicsFixture.StepHost();
        var (rb, p) = FreeBody(t, 1, gravity: true);
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(1, 0, 0);
        p.Force = new Vector3(0, 100, 0);
        // Ten steps make 0.2 s, so 1 m/s covers 0.2 m, while Y must stay at the starting height of
        // 100 m.
        t.Frames(10);
        Assert.Equal(0.2f, rb.Position.X, 3);
        Assert.Equal(100f, rb.Position.Y, 3);
    }

    [Fact]
    public void Centre_of_mass_defaults_to_the_colliders_and_a_force_there_does_not_spin()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        t.Load(s =>
        {
            var g = s.CreateObject("Body");
            g.Transform.Position = new Vector3(0, 50, 0);
            // The only collider sits on a child 2 m to the side, so the centre of mass lies away
            // from the body's own origin and the two can't be confused.
            var child = s.CreateObject("Offset", g.Transform);
            child.Transform.LocalPosition = new Vector3(2, 0, 0);
            child.AddComponent<BoxCollider>();
            rb = g.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0;
        });
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
        Assert.Equal(2f, rb.WorldCenterOfMass.X, 4);
        // Called outside a step callback, the force waits for the next step. It acts through the
        // centre of mass, so it has no lever arm.
        rb.AddForce(new Vector3(0, 10, 0));
        t.Frame();
        Assert.Equal(0f, rb.AngularVelocity.Length(), 5);

        // Moved to the origin (as the flight model does), the same push turns the body.
        rb.CenterOfMass = Vector3.Zero;
        Assert.Equal(0f, rb.WorldCenterOfMass.X, 4);
        // TransformPoint uses the current pose, because the first push has already moved the body.
        // The lever arm is now 2 m, which gives 0.4 / 4.167 ≈ 0.096 rad/s.
        rb.AddForceAtPosition(new Vector3(0, 10, 0), rb.Transform.TransformPoint(new Vector3(2, 0, 0)));
        t.Frame();
        // Push up at +X: the right side rises, +Z by the left-hand rule; ω = r·F·dt / (1/6 + 2²) for a unit cube.
        Assert.Equal(2 * 10 * 0.02f / (1f / 6 + 4), rb.AngularVelocity.Z, 4);
    }
}
