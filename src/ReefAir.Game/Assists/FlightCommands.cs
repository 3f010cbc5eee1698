namespace ReefAir.Game.Assists;

/// <summary>
/// The commands one physics step hands the flight model, in its signs: +Roll rolls right, +Pitch lowers the
/// nose, +Yaw turns the nose right. The assists edit these, so whatever they do the player could have done
/// with the stick; a command of exactly 0 leaves the flight model's own levelling on for that axis.
/// </summary>
public struct FlightCommands
{
    public float Roll;
    public float Pitch;
    public float Yaw;
    public float Throttle;
    public bool ThrottleAbsolute;
    public bool AirBrakes;
    public bool Gear;
}
