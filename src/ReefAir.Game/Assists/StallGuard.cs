using ReefAir.Engine.Maths;

namespace ReefAir.Game.Assists;

/// <summary>
/// Holds the nose down near the stall. The nose may rise at most <see cref="MaxNoseUp"/> with speed to
/// spare, less as the speed falls towards the stall, and not at all (<see cref="MinNoseUp"/>) just above
/// it: a nose-up command fades out before that attitude and a nose above it is pushed down. With full
/// throttle the engine gives about half the weight, so a steeper climb always ends in a stall.
/// </summary>
public sealed class StallGuard
{
    public bool Enabled = true;

    /// <summary>Highest nose-up attitude, degrees, at <see cref="SafeSpeed"/> × the stall speed and above.</summary>
    public float MaxNoseUp = 25f;

    /// <summary>Highest nose-up attitude, degrees, at <see cref="GuardSpeed"/> × the stall speed and below.</summary>
    public float MinNoseUp = -3f;

    public float SafeSpeed = 1.6f;

    public float GuardSpeed = 1.1f;

    /// <summary>Degrees before the limit over which a nose-up command fades.</summary>
    public float Soft = 6f;

    /// <summary>Seconds of the present pitch rate added to the attitude to judge it.</summary>
    public float Lead = 0.5f;

    /// <summary>Nose-down command per radian above the limit.</summary>
    public float Gain = 3f;

    /// <summary>The nose-up attitude (radians) the guard allows at <paramref name="speed"/>.</summary>
    public float AllowedNoseUp(float speed, float stallSpeed) =>
        Mathx.Lerp(MinNoseUp, MaxNoseUp, Mathx.InverseLerp(stallSpeed * GuardSpeed, stallSpeed * SafeSpeed, speed)) * Mathx.Deg2Rad;

    public void Apply(ref FlightCommands c, in FlightSituation s)
    {
        // Also on the runway: rotating too far there strikes the tail and leaves the ground too slow.
        if (!Enabled || s.Crashed) return;
        var noseUp = -s.PitchAngle + s.PitchUpRate * Lead;
        var over = noseUp - AllowedNoseUp(s.ForwardSpeed, s.StallSpeed);
        if (c.Pitch < 0f) c.Pitch *= Mathx.Clamp01(-over / (Soft * Mathx.Deg2Rad));
        if (over > 0f && s.Airborne) c.Pitch = MathF.Max(c.Pitch, MathF.Min(1f, Gain * over));
    }
}
