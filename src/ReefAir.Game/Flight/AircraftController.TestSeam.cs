namespace ReefAir.Game.Flight;

// Test seam: puts the public flight state that the route manager reads into a given condition, so route
// tests can stage a crash, a stop or a flight without flying the model there. Not for game code.
public sealed partial class AircraftController
{
    /// <summary>Sets the given parts of the flight state (the others keep their values). Tests only.</summary>
    internal void SetStateForTests(bool? crashed = null, bool? gearDown = null, float? groundDist = null, float? forwardSpeed = null, int? resetCounter = null,
        float? throttle = null, float? altitude = null, bool? airBrakes = null, float? takeOffSpeedMs = null)
    {
        if (throttle is { } th) Throttle = th;
        if (altitude is { } al) Altitude = al;
        if (airBrakes is { } ab) AirBrakes = ab;
        if (takeOffSpeedMs is { } ts) takeOffSpeed = ts;
        if (crashed is { } c) Crashed = c;
        if (gearDown is { } g) GearDown = g;
        if (groundDist is { } d) GroundDist = d;
        if (forwardSpeed is { } s) ForwardSpeed = s;
        if (resetCounter is { } r) this.resetCounter = r;
    }
}
