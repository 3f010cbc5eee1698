using ReefAir.Engine.Maths;

namespace ReefAir.Game.Assists;

/// <summary>
/// With the roll control released, rolls the wings back to level. The flight model's own levelling (0.1 of
/// the bank) takes some 20 s to bring back a 30° bank; this settles it in about two, damped by the roll rate
/// so it does not swing through.
/// </summary>
public sealed class WingsLeveller
{
    public bool Enabled = true;

    /// <summary>Roll command per radian of bank.</summary>
    public float Gain = 1f;

    /// <summary>Roll command per rad/s of roll rate, against it.</summary>
    public float Damping = 0.3f;

    public float MaxCommand = 0.5f;

    public void Apply(ref FlightCommands c, in FlightSituation s)
    {
        if (!Enabled || c.Roll != 0f || !s.Airborne) return;
        c.Roll = Mathx.Clamp(-(Gain * s.RollAngle + Damping * s.RollRate), -MaxCommand, MaxCommand);
    }
}
