/*
 * Mounts one movable part on a test aircraft and compares its local rotation with the one its
 * command should give. WithSurface puts the part and a single ControlSurface in place, Move feeds
 * the commands for one time step, and PartRotation reads the result. Most tests use the Settle
 * step so that smoothing drops out of the comparison; the last one uses the default step to
 * measure the smoothing itself.
 */
using System.Numerics;
using ReefAir.Engine.Maths;
using static ReefAir.Game.Flight.AircraftController;

namespace ReefAir.Game.Tests.Flight;

/// <summary>The movable parts: which command drives each, about which of its own axes, which way, how fast.</summary>
public class ControlSurfaceTests
{
    /// <summary>
    /// 280 km/h in metres per second, about 77.8.
    /// </summary>
    private const float TakeOff = 280f / 3.6f;

    // Smoothing 5 per second: a step of 0.2 s lands a part exactly on its target.
    private const float Settle = 0.2f;

    /// <summary>
    /// Deliberately not the identity: with a tilted rest, applying the turn before the rest
    /// rotation instead of after it gives a different result.
    /// </summary>
    private static readonly Quaternion Rest = Euler.ToQuaternion(10, 90, 0);

    private static FlightRig WithSurface(TypeSurf surface, TypeAxis axis, float angle, Quaternion rest)
    {
        return FlightRig.Create(build: (s, a) =>
        {
            var part = s.CreateObject("Part", a.Transform);
            part.Transform.LocalRotation = rest;
            var cs = new ControlSurface { Surface = surface, Trans = part, Axis = axis, Angle = angle };
            // Replaces the controller's whole array by name, so this part is the only surface it
            // drives.
            FlightRig.Set(a.GetComponent<ReefAir.Game.Flight.AircraftController>()!, "controlSurfaces", new[] { cs });
        });
    }

    private static Quaternion PartRotation(FlightRig rig) => rig.Aircraft.FindChild("Part")!.Transform.LocalRotation;

    /// <summary>
    /// The angle of a rotation is 2·acos(|w|). The absolute value is needed because q and -q are
    /// the same rotation, and the clamp because rounding can lift |w| just above 1, where Acos
    /// returns NaN.
    /// </summary>
    private static float AngleDegrees(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * Mathx.Rad2Deg;

    [Theory]
    // surface, speed (× take-off), roll, pitch, yaw, air brakes → command
    [InlineData(TypeSurf.Flaps, 0f, 0f, 0f, 0f, false, 1f)]
    [InlineData(TypeSurf.Flaps, 0.5f, 0f, 0f, 0f, false, 0.875f)] // 1 − 0.5³
    [InlineData(TypeSurf.Flaps, 1f, 0f, 0f, 0f, false, 0f)]
    [InlineData(TypeSurf.Flaps, 1.5f, 0f, 0f, 0f, false, 0f)]
    [InlineData(TypeSurf.Aileron, 0.5f, 0.6f, 0f, 0f, false, 0.6f)]
    [InlineData(TypeSurf.Elevator, 0.5f, 0f, -0.4f, 0f, false, -0.4f)]
    [InlineData(TypeSurf.Rudder, 0.5f, 0f, 0f, 0.7f, false, 0.7f)]
    [InlineData(TypeSurf.Airbrake, 0.5f, 0f, 0f, 0f, true, 1f)]
    [InlineData(TypeSurf.Airbrake, 0.5f, 0f, 0f, 0f, false, 0f)]
    [InlineData(TypeSurf.Elevator, 1.2f, 0f, 0f, 0f, false, -0.1f)] // shows the automatic command too
    public void Each_surface_follows_its_command(TypeSurf surface, float speed, float roll, float pitch, float yaw, bool airBrakes, float command)
    {
        const float angle = 40f;
        using var rig = WithSurface(surface, TypeAxis.X, angle, Quaternion.Identity);
        rig.Body.Velocity = new Vector3(0, 0, speed * TakeOff);
        rig.Move(roll, pitch, yaw, airBrakes: airBrakes, dt: Settle);
        // Expected angle is full deflection times command: flaps at half take-off speed give 40° ×
        // 0.875 = 35°, and the automatic elevator command 40° × -0.1 = -4°.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * command * Mathx.Deg2Rad);
        AssertSameRotation(expected, PartRotation(rig));
    }

    [Theory]
    [InlineData(TypeAxis.X, 1f, 0f, 0f)]
    [InlineData(TypeAxis.Y, 0f, 1f, 0f)]
    [InlineData(TypeAxis.Z, 0f, 0f, 1f)]
    [InlineData((TypeAxis)3, 0f, 0f, 1f)]
    [InlineData((TypeAxis)(-1), 0f, 0f, 1f)]
    public void A_surface_turns_about_its_own_axis_and_any_other_axis_value_means_Z(TypeAxis axis, float x, float y, float z)
    {
        // An aileron at full roll command turns by its whole 30°, leaving the axis as the one
        // thing that varies.
        using var rig = WithSurface(TypeSurf.Aileron, axis, 30f, Rest);
        rig.Move(roll: 1f, dt: Settle);
        // The turn is applied in the part's own frame, after its rest rotation.
        var expected = Rest * Quaternion.CreateFromAxisAngle(new Vector3(x, y, z), 30f * Mathx.Deg2Rad);
        AssertSameRotation(expected, PartRotation(rig));
    }

    [Theory]
    [InlineData(20f, 1f, -1f)]  // left-hand rule about +X: the part's rear edge (−Z) goes up, its front (+Z) down
    [InlineData(-20f, 1f, 1f)]  // a negative angle deflects the other way
    [InlineData(20f, -1f, 1f)]
    public void The_deflection_follows_the_sign_of_angle_and_command(float angle, float roll, float frontUpSign)
    {
        using var rig = WithSurface(TypeSurf.Aileron, TypeAxis.X, angle, Quaternion.Identity);
        rig.Move(roll: roll, dt: Settle);
        var front = Vector3.Transform(Vector3.UnitZ, PartRotation(rig));
        Assert.Equal(frontUpSign, MathF.Sign(front.Y));
        // The front is a unit vector along Z, so after a 20° turn its height is sin 20° ≈ 0.342
        // either way.
        Assert.Equal(MathF.Sin(20f * Mathx.Deg2Rad), MathF.Abs(front.Y), 4);
    }

    [Theory]
    [InlineData((TypeSurf)5)]
    [InlineData((TypeSurf)(-1))]
    public void A_surface_of_unknown_kind_never_moves(TypeSurf surface)
    {
        using var rig = WithSurface(surface, TypeAxis.X, 30f, Rest);
        // Every command is on at once, so a fallback to any known kind would show as movement.
        for (var i = 0; i < 10; i++) rig.Move(roll: 1, pitch: 1, yaw: 1, airBrakes: true, dt: Settle);
        Assert.Equal(Rest, PartRotation(rig));
    }

    [Fact]
    public void A_part_follows_its_target_at_the_smoothing_rate()
    {
        using var rig = WithSurface(TypeSurf.Aileron, TypeAxis.X, 30f, Quaternion.Identity);
        rig.Move(roll: 1f); // 0.02 s at 5 per second: a tenth of the way
        Assert.Equal(3f, AngleDegrees(PartRotation(rig)), 2);
        // With the first one this makes 2.02 s, about ten times the settling time, which leaves
        // the part at 30° to two decimals.
        for (var i = 0; i < 100; i++) rig.Move(roll: 1f);
        Assert.Equal(30f, AngleDegrees(PartRotation(rig)), 2);
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // Quaternions q and -q describe one rotation, hence the absolute value. The tolerance of
        // 1e-6 on the dot product allows about 0.16° of difference.
        var d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(d > 1f - 1e-6f, $"expected {expected}, got {actual} (|dot| {d})");
    }
}
