using System.Numerics;
using ReefAir.Engine;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Autopilot;

/// <summary>
/// A circuit for the free-flight autopilot demo: take off along the runway, climb to 150 m, turn right
/// and fly back on the downwind side, then land on the same runway from the other end and stop.
/// </summary>
public static class DemoCircuit
{
    /// <summary>Puts a pilot in the seat of <paramref name="aircraft"/> flying the circuit; returns it.</summary>
    public static Autopilot Fly(GameHost host, AircraftController aircraft)
    {
        var pilot = Autopilot.TakeSeat(host, aircraft);
        var start = aircraft.Transform.Position;
        var forward = Vector3.Normalize(aircraft.Transform.Forward with { Y = 0 });
        var right = new Vector3(forward.Z, 0, -forward.X);
        var level = start.Y + 150f;
        pilot.AddWaypoint((start + forward * 2250f) with { Y = level });
        pilot.AddWaypoint((start + forward * 3250f + right * 900f) with { Y = level });
        pilot.StopPoint = start + forward * 550f;
        pilot.LandingHeading = -forward;
        pilot.HasLanding = true;
        pilot.BeginTakeOff();
        return pilot;
    }
}
