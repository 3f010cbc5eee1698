/*
 * Checks the flight model's throttle, forward speed, stall, ground distance and start-up against
 * numbers worked out by hand. A test builds a FlightRig, sets the body's velocity where it
 * matters, calls Move and reads the controller's properties. Move works out commands and flight
 * state, while a frame of the host runs the physics, so tests that judge motion call Frame after
 * Move. Create has already run one frame, and with it StartUp, when it returns, so changed tuning
 * has to go in through the tune callback.
 */
using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;
using ReefAir.Engine.Physics;

namespace ReefAir.Game.Tests.Flight;

/// <summary>Throttle, forward speed, start-up and the degenerate inputs of the flight model.</summary>
public class FlightModelTests
{
    // Default tuning: take-off 280 km/h, stall 180 km/h.
    private const float TakeOff = 280f / 3.6f;
    /// <summary>
    /// 180 km/h is 50 m/s, so the 0.9 and 1.1 shares used in the stall cases are 45 and 55 m/s.
    /// </summary>
    private const float Stall = 180f / 3.6f;

    /// <summary>
    /// A step lasts 0.02 s, so the throttle moves 0.01 a step: 0 to 1 takes 100 steps, 1 to 0.3
    /// takes 70. In absolute mode the command is the target; in relative mode it pushes the
    /// throttle up or down until 0 or 1 stops it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true, 100, 1f)]       // 0 → 1 at 0.5/s: exactly 1 after 2 s
    [InlineData(1f, 0.3f, true, 70, 0.3f)]    // 1 → 0.3: exactly 0.3 after 1.4 s, never below
    [InlineData(0.1f, -1f, false, 10, 0f)]    // rate −1 from 0.1: 0 after 0.2 s, never below
    [InlineData(0.9f, 1f, false, 10, 1f)]     // rate +1 from 0.9: 1 after 0.2 s, never above
    public void Throttle_moves_at_its_rate_reaches_the_end_exactly_and_stays(float start, float command, bool absolute, int steps, float expected)
    {
        using var rig = FlightRig.Create();
        // Absolute commands bring the throttle to its start value. 200 steps of 0.01 cover the
        // whole range twice, and the cap ends the loop if the value is never met, leaving the next
        // assertion to report it.
        for (var i = 0; i < 200 && rig.Ctrl.Throttle != start; i++) rig.Move(throttle: start);
        Assert.Equal(start, rig.Ctrl.Throttle);

        // InRange needs its bounds in order, and in two of the cases the throttle falls.
        var lo = MathF.Min(start, expected);
        var hi = MathF.Max(start, expected);
        for (var i = 0; i < steps; i++)
        {
            Assert.NotEqual(expected, rig.Ctrl.Throttle); // not there early
            rig.Move(throttle: command, absolute: absolute);
            Assert.InRange(rig.Ctrl.Throttle, lo, hi);
        }
        Assert.Equal(expected, rig.Ctrl.Throttle);
        // One more second of the same command would reveal a throttle that overshoots or hunts
        // around its target.
        for (var i = 0; i < 50; i++)
        {
            rig.Move(throttle: command, absolute: absolute);
            Assert.Equal(expected, rig.Ctrl.Throttle);
        }
        Assert.Equal(expected * rig.Ctrl.MaxEngineThrust, rig.Ctrl.EngineThrust);
    }

    /// <summary>
    /// Absolute commands are clamped to 0..1 and relative ones to -1..1: -0.5 becomes 0 in the
    /// first mode and stays -0.5 in the second, where -3 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, true, 0f)]
    [InlineData(-0.5f, false, -0.5f)]
    [InlineData(-3f, false, -1f)]
    [InlineData(3f, true, 1f)]
    [InlineData(3f, false, 1f)]
    public void Throttle_command_is_negative_only_in_relative_mode(float command, bool absolute, float expected)
    {
        using var rig = FlightRig.Create();
        rig.Move(throttle: command, absolute: absolute);
        Assert.Equal(expected, rig.Ctrl.ThrottleInput);
        Assert.InRange(rig.Ctrl.Throttle, 0f, 1f);
    }

    /// <summary>
    /// The unrotated nose points along +Z, and none of these velocities has a positive Z part. Full
    /// roll, pitch and yaw are commanded so that any torque given without forward speed would show
    /// as spin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -20f)]  // backwards
    [InlineData(15f, 0f, 0f)]   // sideways
    [InlineData(0f, -30f, -5f)] // falling tail first
    public void Motion_without_a_forward_part_gives_no_speed_lift_or_torque(float vx, float vy, float vz)
    {
        using var rig = FlightRig.Create();
        var v = new Vector3(vx, vy, vz);
        rig.Body.Velocity = v;
        rig.Move(roll: 1, pitch: 1, yaw: 1);
        Assert.Equal(0f, rig.Ctrl.ForwardSpeed);
        Assert.Equal(v, rig.Body.Velocity); // no aerodynamic swing of the velocity

        // Torque turns the body in the physics step, so the spin can be judged only after a frame.
        rig.T.Frame();
        Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        // The cross product of two unit vectors is as long as the sine of the angle between them,
        // so the 1e-4 limit allows a turn of about 0.006 degrees.
        var after = rig.Body.Velocity;
        // Drag may slow the body, but nothing pushes it in a new direction (no lift along +Y).
        Assert.True(Vector3.Cross(Vector3.Normalize(after), Vector3.Normalize(v)).Length() < 1e-4f, $"{v} became {after}");
        Assert.True(after.Length() <= v.Length() + 1e-4f);
    }

    [Fact]
    public void Forward_speed_is_the_velocity_along_the_nose()
    {
        var nose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // nose along +X
        using var rig = FlightRig.Create(rotation: nose);
        // This velocity is 50 m/s long, but just 40 of it lies along +X; the sideways 30 must not
        // count.
        rig.Body.Velocity = new Vector3(40, 0, 30);
        rig.Move();
        Assert.Equal(40f, rig.Ctrl.ForwardSpeed, 3);
    }

    /// <summary>
    /// A stall needs a ground distance above 2 as well as a speed below 50 m/s: height 3.5 gives
    /// exactly 2 and does not stall, height 4 gives 2.5 and does.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, false)]            // ground distance 1.5
    [InlineData(3f, 0.9f * Stall, false)]  // on the ground at any speed
    [InlineData(3.5f, 0f, false)]          // ground distance exactly 2
    [InlineData(4f, 0f, true)]             // 2.5 above the ground, standing still
    [InlineData(60f, 0.9f * Stall, true)]
    [InlineData(60f, 1.1f * Stall, false)]
    public void Stalling_needs_height_above_the_ground_and_low_speed(float height, float speed, bool stalling)
    {
        using var rig = FlightRig.Create(
            tune: c => FlightRig.Set(c, "groundClearance", 0.5f),
            build: (s, _) =>
            {
                var ground = s.CreateObject("Ground");
                // A box 2 high centred at -1 has its top at y = 0, so the aircraft's height is
                // also its height above the surface.
                ground.Transform.Position = new Vector3(0, -1, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
            },
            position: new Vector3(0, height, 0));
        rig.Body.Velocity = new Vector3(0, 0, speed);
        rig.Move();
        // The 1.5 is the clearance of 0.5 set above plus the 1 by which the ground ray starts
        // below the origin.
        Assert.Equal(height - 1.5f, rig.Ctrl.GroundDist, 3);
        Assert.Equal(stalling, rig.Ctrl.IsStalling);
    }

    [Fact]
    public void Ground_distance_is_the_altitude_when_nothing_is_below()
    {
        using var rig = FlightRig.Create(position: new Vector3(0, 250, 0));
        rig.Move();
        // The default clearance of 4 comes off the height, 250 - 4 = 246; with no ray hit, the
        // ray's offset of 1 plays no part.
        Assert.Equal(246f, rig.Ctrl.Altitude);
        Assert.Equal(rig.Ctrl.Altitude, rig.Ctrl.GroundDist);
    }

    [Fact]
    public void Start_up_converts_the_units_once_however_often_it_runs()
    {
        using var rig = FlightRig.Create(); // Start ran StartUp in the first frame
        // Converting again would divide by 3.6 once more and turn a take-off speed of 77.8 m/s
        // into 21.6.
        rig.Ctrl.StartUp();
        rig.Ctrl.StartUp();
        rig.T.Frames(3);
        Assert.Equal(TakeOff, rig.Ctrl.TakeOffSpeed, 4);
        Assert.Equal(Stall, rig.Ctrl.StallSpeed, 4);
        Assert.Equal(900f / 3.6f, rig.Ctrl.MaxSpeed, 4);
        Assert.Equal(10f * Mathx.Deg2Rad, FlightRig.Get<float>(rig.Ctrl, "autoPitchMaxAngle"), 6);
        // The value is about 2.56e-7, so a comparison to the usual few decimals would accept even
        // zero.
        Assert.Equal(4f / MathF.Pow(250f, 3), FlightRig.Get<float>(rig.Ctrl, "originalDrag"), 12);
        Assert.Equal(rig.Ctrl.TakeOffSpeed * 1.35f, rig.Ctrl.GearUpWarningSpeed);
        Assert.True(rig.Ctrl.GearDown);
    }

    [Theory]
    [InlineData("maxSpeed", 0f)]
    [InlineData("maxSpeed", -100f)]
    [InlineData("maxSpeed", float.NaN)]
    [InlineData("autoPitchMaxAngle", 0f)]
    [InlineData("autoPitchMaxAngle", float.PositiveInfinity)]
    public void Tuning_that_would_divide_by_zero_falls_back_with_one_log_line(string field, float value)
    {
        // The capture must start before Create, whose first frame runs StartUp and logs the
        // fallback. The extra StartUp call then proves that the line is not repeated.
        using var log = Log.StartCapture();
        using var rig = FlightRig.Create(tune: c => FlightRig.Set(c, field, value));
        rig.Ctrl.StartUp();
        Assert.Single(log.Lines, l => l.Contains(field, StringComparison.Ordinal));

        // Level flight above take-off speed with zero commands exercises both divisions.
        rig.Body.Velocity = new Vector3(0, 0, 1.2f * TakeOff);
        rig.Move();
        Assert.Equal(-0.1f, rig.Ctrl.PitchInput, 5); // level: the full automatic nose-up command
        // Several steps let a NaN or infinity from either division spread through the physics into
        // velocity and spin, where the checks below catch it.
        for (var i = 0; i < 5; i++)
        {
            rig.Move();
            rig.T.Frame();
        }
        Assert.True(float.IsFinite(rig.Body.Drag), $"drag {rig.Body.Drag}");
        Assert.True(float.IsFinite(rig.Ctrl.PitchInput), $"pitch {rig.Ctrl.PitchInput}");
        Assert.True(Mathx.IsFinite(rig.Body.Velocity) && Mathx.IsFinite(rig.Body.AngularVelocity));
        // The rig gives the body zero drag, so a positive value shows that the flight model has
        // since written a usable one.
        Assert.True(rig.Body.Drag > 0f);
    }

    /// <summary>
    /// The first value is the position in Move's order of roll, pitch, yaw, throttle, and the last
    /// is the throttle mode. Throttle appears in both modes because each clamps to its own range.
    /// </summary>
    public static TheoryData<int, float, bool> NonFinite => new()
    {
        { 0, float.NaN, true },
        { 1, float.PositiveInfinity, true },
        { 2, float.NegativeInfinity, true },
        { 3, float.NaN, true },
        { 3, float.PositiveInfinity, false },
        { 3, float.NegativeInfinity, false },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_command_counts_as_zero(int argument, float bad, bool absolute)
    {
        // No command here is zero, so replacing one with zero really changes the input.
        float[] good = [0.3f, 0.4f, -0.2f, 0.6f];
        var withBad = (float[])good.Clone();
        withBad[argument] = bad;
        var withZero = (float[])good.Clone();
        withZero[argument] = 0f;

        // The bank turns about the nose axis, so the nose still points along +Z and the velocity
        // set below runs along it at 93.3 m/s.
        var bank = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        using var a = FlightRig.Create(rotation: bank);
        using var b = FlightRig.Create(rotation: bank);
        foreach (var rig in new[] { a, b }) rig.Body.Velocity = Vector3.Transform(Vector3.UnitZ, bank) * 1.2f * TakeOff;
        for (var i = 0; i < 10; i++)
        {
            a.Move(withBad[0], withBad[1], withBad[2], withBad[3], absolute);
            b.Move(withZero[0], withZero[1], withZero[2], withZero[3], absolute);
            a.T.Frame();
            b.T.Frame();
        }
        // The rigs are compared without tolerance: they get the same calls from the same start, so
        // a bad value that counts as anything but zero shows up as a difference.
        Assert.Equal(b.Ctrl.RollInput, a.Ctrl.RollInput);
        Assert.Equal(b.Ctrl.PitchInput, a.Ctrl.PitchInput);
        Assert.Equal(b.Ctrl.YawInput, a.Ctrl.YawInput);
        Assert.Equal(b.Ctrl.ThrottleInput, a.Ctrl.ThrottleInput);
        Assert.Equal(b.Ctrl.Throttle, a.Ctrl.Throttle);
        Assert.Equal(b.Body.Velocity, a.Body.Velocity);
        Assert.Equal(b.Body.AngularVelocity, a.Body.AngularVelocity);
    }
}
