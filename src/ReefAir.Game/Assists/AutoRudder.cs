using ReefAir.Engine.Maths;

namespace ReefAir.Game.Assists;

/// <summary>
/// With the rudder released in the air, yaws the nose into the direction of flight. A sideslipping
/// aircraft loses control authority and lift (both scale with how well the nose points along the
/// velocity), so a coordinated turn is also a tighter one. Never on the ground, where the rudder steers.
/// </summary>
public sealed class AutoRudder
{
    public bool Enabled = true;

    /// <summary>Yaw command per radian of sideslip.</summary>
    public float Gain = 8f;

    public float MaxCommand = 0.5f;

    public void Apply(ref FlightCommands c, in FlightSituation s)
    {
        if (!Enabled || c.Yaw != 0f || !s.Airborne || s.ForwardSpeed < s.StallSpeed) return;
        c.Yaw = Mathx.Clamp(Gain * s.Sideslip, -MaxCommand, MaxCommand);
    }
}
