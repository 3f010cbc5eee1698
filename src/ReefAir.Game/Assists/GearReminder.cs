namespace ReefAir.Game.Assists;

/// <summary>
/// Tells the player the gear is still up when the aircraft comes down low and slow, as on an approach:
/// below <see cref="Height"/>, sinking faster than <see cref="SinkRate"/>, slower than the speed at which
/// the instruments call for the gear to go up, and (when a route has a landing) within
/// <see cref="Distance"/> of it. A cue only: the gear stays the player's to lower.
/// </summary>
public sealed class GearReminder
{
    public bool Enabled = true;

    /// <summary>Metres above the ground.</summary>
    public float Height = 150f;

    /// <summary>Metres per second of descent.</summary>
    public float SinkRate = 1f;

    /// <summary>Horizontal metres from the aim point.</summary>
    public float Distance = 5000f;

    public bool Showing { get; private set; }

    public void Update(in FlightSituation s)
    {
        Showing = Enabled && !s.GearDown && !s.Crashed
            && s.GroundDist < Height
            && s.Velocity.Y < -SinkRate
            && s.ForwardSpeed < s.GearUpWarningSpeed
            && (!s.HasLanding || Horizontal(s.AimPoint - s.Position) < Distance);
    }

    public void Clear() => Showing = false;

    private static float Horizontal(System.Numerics.Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
