using ReefAir.Engine.Testing;
using System.Numerics;
using ReefAir.Engine.Physics;

namespace ReefAir.Engine.Tests.Physics;

[Collection(AllocationMeter.Collection)]
public sealed class WheelTests
{
    private sealed record Rig(Testing.TestHost Host, Rigidbody Body, WheelCollider Nose, WheelCollider Left, WheelCollider Right, PhysicsFixture.Recorder Recorder) : IDisposable
    {
        public WheelCollider[] Wheels => [Nose, Left, Right];

        public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The tricycle standing on a runway slab, settled.</summary>
    private static Rig Standing(float speed = 0)
    {
        var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        WheelCollider n = null!, l = null!, r = null!;
        PhysicsFixture.Recorder rec = null!;
        t.Load(s =>
        {
            PhysicsFixture.Slab(s, 0, 2000);
            rb = PhysicsFixture.Tricycle(s, new Vector3(0, 0.9f, 0), out n, out l, out r);
            rec = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        t.Frames(100);
        if (speed != 0) rb.Velocity = rb.Transform.Forward * speed;
        return new Rig(t, rb, n, l, r, rec);
    }

    [Fact]
    public void Wheels_carry_the_body_on_their_springs()
    {
        using var rig = Standing();
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded));
        // Each wheel carries a third of the weight: compression = m·g / (3·k).
        var expected = 9.81f / 3 / 60f;
        Assert.All(rig.Wheels, w => Assert.Equal(expected, w.Compression, 0.01f));
        Assert.All(rig.Wheels, w => Assert.Equal(9.81f / 3, w.Hit.Force, 0.3f));
        // Mount 0.25 m under the centre, ray 0.7 m long: the centre rests at 0.25 + 0.7 − compression.
        Assert.Equal(0.95f - expected, rig.Body.Position.Y, 0.02f);
        Assert.True(rig.Body.Velocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(40f, false)]
    public void Brake_torque_decides_whether_a_rolling_body_stops(float brakeTorque, bool keepsRolling)
    {
        using var rig = Standing(speed: 8);
        foreach (var w in rig.Wheels) w.BrakeTorque = brakeTorque;
        rig.Host.RunSeconds(3);
        if (keepsRolling)
        {
            // Rolling resistance 1.5 % of the load: 8 m/s loses ≈0.44 m/s in 3 s.
            Assert.InRange(rig.ForwardSpeed, 7.3f, 7.8f);
        }
        else
        {
            Assert.InRange(rig.Body.Velocity.Length(), 0, 0.02f);
            // Braking is limited by grip (μ = 1, about g), so stopping from 8 m/s takes about 3.3 m; the
            // torque asked for (40 N·m on 0.3 m, 133 N each on a 1 kg body) would stop it in centimetres.
            Assert.True(rig.Body.Position.Z > 2.8f, $"stopped after {rig.Body.Position.Z} m");
        }
        Assert.All(rig.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Theory]
    [InlineData(20f, 1)]
    [InlineData(-20f, -1)]
    [InlineData(0f, 0)]
    public void Steered_nose_wheel_turns_the_body(float steer, int side)
    {
        using var rig = Standing(speed: 3); // a turn of ≈5 m radius: 0.2 g, well within the grip
        rig.Nose.SteerAngle = steer;
        rig.Host.RunSeconds(1.5f);
        var heading = rig.Body.Transform.Forward;
        if (side == 0)
        {
            Assert.InRange(heading.X, -0.01f, 0.01f);
        }
        else
        {
            // Positive steering turns right (+X) about the up axis, by the left-hand rule.
            Assert.True(side * heading.X > 0.3f, $"heading {heading}");
            // The tyres grip: the rear axle moves where it points, it does not skid sideways.
            var rearAxle = rig.Body.Transform.TransformPoint(new Vector3(0, -0.25f, -0.6f));
            var sideways = Vector3.Dot(rig.Body.GetPointVelocity(rearAxle), rig.Body.Transform.Right);
            Assert.InRange(MathF.Abs(sideways), 0, 0.1f);
        }
    }

    [Fact]
    public void Wheel_of_radius_zero_touches_nothing()
    {
        using var rig = Standing();
        var reportsBefore = rig.Recorder.Reports.Count;
        foreach (var w in rig.Wheels) w.Radius = 0;
        rig.Host.Frames(100);
        Assert.All(rig.Wheels, w => Assert.False(w.IsGrounded));
        // The belly lands: the only new report is the fuselage's.
        var newReports = rig.Recorder.Reports.Skip(reportsBefore).ToList();
        Assert.Single(newReports);
        Assert.All(newReports[0], c => Assert.IsType<BoxCollider>(c.ThisCollider));
        Assert.InRange(rig.Body.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void First_ground_touch_of_each_wheel_is_reported_once_naming_the_wheel_and_the_runway()
    {
        using var rig = Standing();
        var wheelReports = rig.Recorder.Reports.Where(r => r.Count == 1 && r[0].ThisCollider is WheelCollider).ToList();
        Assert.Equal(3, wheelReports.Count);
        Assert.Equal(rig.Wheels.ToHashSet(), wheelReports.Select(r => (WheelCollider)r[0].ThisCollider).ToHashSet());
        Assert.All(wheelReports, r => Assert.Equal("Runway", rig.Host.Host.Layers.NameOf(r[0].OtherObject.Layer)));
        Assert.DoesNotContain(rig.Recorder.Reports, r => r.Any(c => c.ThisCollider is BoxCollider)); // the fuselage never touched

        // Rolling on: nothing new. Lifted and dropped: each wheel touches again.
        rig.Body.Velocity = rig.Body.Transform.Forward * 5;
        rig.Host.Frames(50);
        Assert.Equal(3, rig.Recorder.Reports.Count);
        rig.Body.Transform.Position += new Vector3(0, 2, 0);
        rig.Host.Frames(100);
        Assert.Equal(6, rig.Recorder.Reports.Count);
    }

    [Fact]
    public void Rolling_from_one_ground_collider_onto_another_is_a_new_touch()
    {
        using var t = PhysicsFixture.StepHost();
        Rigidbody rb = null!;
        WheelCollider nose = null!;
        PhysicsFixture.Recorder rec = null!;
        t.Load(s =>
        {
            var runway = PhysicsFixture.Slab(s, 0, 20);
            var grass = s.CreateObject("Grass");
            grass.Transform.Position = new Vector3(0, -1, 110);
            grass.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
            Assert.NotNull(runway);
            rb = PhysicsFixture.Tricycle(s, new Vector3(0, 0.9f, 0), out nose, out _, out _);
            rec = rb.GameObject.AddComponent<PhysicsFixture.Recorder>();
        });
        t.Frames(50);
        rb.Velocity = new Vector3(0, 0, 6);
        Assert.True(t.RunUntil(() => rec.Others.Any(o => o?.Name == "Grass"), 5));
        var grassReport = rec.Reports[rec.Others.FindIndex(o => o?.Name == "Grass")];
        Assert.Same(nose, grassReport[0].ThisCollider); // the nose wheel leaves the runway first
        Assert.Equal(0, grassReport[0].OtherObject.Layer);
    }

    [Fact]
    public void Wheel_steps_allocate_nothing()
    {
        using var rig = Standing(speed: 5);
        rig.Nose.SteerAngle = 10;
        rig.Host.Frames(100); // the same frames first, so that compiling them (which allocates) is done
        Assert.Equal(0, AllocationMeter.Least(() => rig.Host.Frames(20)));
    }
}
