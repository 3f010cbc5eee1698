using System.Numerics;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Tests.Flight;

/// <summary>The automatic roll and pitch commands written when a command is exactly zero.</summary>
public class AutoLevelTests
{
    private const float TakeOff = 280f / 3.6f;

    /// <summary>A rig flying along its nose at <paramref name="speedOfTakeOff"/> × take-off speed, nose
    /// <paramref name="noseDownDegrees"/> below the horizon and the right wing <paramref name="rightWingLowDegrees"/> low.</summary>
    private static FlightRig Flying(float rightWingLowDegrees, float noseDownDegrees, float speedOfTakeOff)
    {
        // Left-hand rule: a positive turn about +X lowers the nose, about +Z raises the right wing.
        var q = Euler.ToQuaternion(noseDownDegrees, 0, -rightWingLowDegrees);
        var rig = FlightRig.Create(rotation: q);
        rig.Body.Velocity = Vector3.Transform(Vector3.UnitZ, q) * speedOfTakeOff * TakeOff;
        return rig;
    }

    [Theory]
    // wing low, nose down, speed (× take-off) → roll command, pitch command
    [InlineData(0f, 0f, 1.2f, 0f, -0.1f)]                 // level and fast: full nose-up command (sign of 0 is +1)
    [InlineData(30f, 0f, 0.5f, -0.05235988f, -0.125f)]   // 30° bank below take-off speed: only the bank term
    [InlineData(-30f, 0f, 0.5f, 0.05235988f, -0.125f)]   // left bank: the same nose-up term, roll back the other way
    [InlineData(0f, 5f, 1.2f, 0f, -0.05f)]                // nose 5° down: half the command, nose up
    [InlineData(0f, -5f, 1.2f, 0f, 0.05f)]                // nose 5° up: half the command, nose down
    [InlineData(0f, 12f, 1.2f, 0f, 0f)]                   // beyond the automatic pitch range
    [InlineData(0f, -12f, 1.2f, 0f, 0f)]
    [InlineData(0f, 5f, 0.9f, 0f, 0f)]                    // below take-off speed the pitch is left alone
    public void Zero_commands_are_replaced_by_the_levelling_commands(float wingLow, float noseDown, float speed, float roll, float pitch)
    {
        using var rig = Flying(wingLow, noseDown, speed);
        rig.Move();
        Assert.Equal(wingLow * Mathx.Deg2Rad, rig.Ctrl.RollAngle, 4);
        Assert.Equal(noseDown * Mathx.Deg2Rad, rig.Ctrl.PitchAngle, 4);
        Assert.Equal(MathF.Sin(rig.Ctrl.RollAngle), rig.Ctrl.BankedTurnAmount, 6);
        Assert.Equal(roll, rig.Ctrl.RollInput, 4);
        Assert.Equal(pitch, rig.Ctrl.PitchInput, 4);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    [InlineData(40f)]
    public void Beyond_the_automatic_pitch_range_only_the_bank_term_remains(float noseDown)
    {
        using var rig = Flying(30f, noseDown, 1.2f);
        rig.Move();
        Assert.True(MathF.Abs(rig.Ctrl.PitchAngle) >= 10f * Mathx.Deg2Rad, $"pitch {rig.Ctrl.PitchAngle}");
        var bank = rig.Ctrl.BankedTurnAmount;
        Assert.Equal(-bank * bank * 0.5f, rig.Ctrl.PitchInput, 5);
    }

    [Theory]
    [InlineData(1e-6f, 0f)]
    [InlineData(0f, -1e-6f)]
    [InlineData(0.4f, 0.2f)]
    public void A_command_that_is_not_exactly_zero_switches_the_levelling_off_for_its_axis(float roll, float pitch)
    {
        using var rig = Flying(30f, 5f, 1.2f);
        rig.Move(roll: roll, pitch: pitch);
        if (roll != 0f) Assert.Equal(roll, rig.Ctrl.RollInput);
        else Assert.Equal(-rig.Ctrl.RollAngle * 0.1f, rig.Ctrl.RollInput, 6);
        if (pitch != 0f) Assert.Equal(pitch, rig.Ctrl.PitchInput);
        else Assert.NotEqual(0f, rig.Ctrl.PitchInput);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    public void Positive_commands_roll_right_lower_the_nose_and_turn_right(float roll, float pitch, float yaw)
    {
        using var rig = Flying(0f, 0f, 1.2f);
        for (var i = 0; i < 10; i++)
        {
            rig.Move(roll: roll, pitch: pitch == 0f ? 1e-9f : pitch, yaw: yaw);
            rig.T.Frame();
        }
        var heading = MathF.Atan2(rig.Aircraft.Transform.Forward.X, rig.Aircraft.Transform.Forward.Z);
        if (roll != 0f) Assert.Equal(MathF.Sign(roll), MathF.Sign(rig.Ctrl.RollAngle));
        if (pitch != 0f) Assert.Equal(MathF.Sign(pitch), MathF.Sign(rig.Ctrl.PitchAngle));
        if (yaw != 0f) Assert.Equal(MathF.Sign(yaw), MathF.Sign(heading));
        var moved = MathF.Abs(roll != 0f ? rig.Ctrl.RollAngle : pitch != 0f ? rig.Ctrl.PitchAngle : heading);
        Assert.True(moved > 0.01f, $"turned only {moved} rad");
    }
}
