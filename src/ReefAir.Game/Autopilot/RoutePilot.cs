using System.Globalization;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Autopilot;

/// <summary>
/// Flies a route the way a player would: selects it, takes off from its start, passes every ring in order
/// along the ring's flight direction, lands in the route's landing area and stops. Tool and test code.
/// </summary>
public static class RoutePilot
{
    /// <summary>Selects <paramref name="routeIndex"/> and puts a pilot in the seat to fly it.</summary>
    public static (Autopilot Pilot, RouteResultRecorder Recorder) Fly(GameHost host, FlightRoutesManager manager, int routeIndex)
    {
        var aircraft = manager.Aircraft ?? host.FindFirst<AircraftController>()
            ?? throw new InvalidOperationException("the scene has no aircraft");
        var recorder = Recorder(host, manager);
        var input = aircraft.GetComponent<AircraftUserInput>();
        if (input is not null)
        {
            input.Reset();
            input.Suspended = false;
        }
        manager.IdxCrtRoute = routeIndex;
        manager.SelectRoute(routeIndex);
        recorder.Begin(routeIndex, host.Time.Time);

        var pilot = Autopilot.TakeSeat(host, aircraft);
        pilot.ClearWaypoints();
        foreach (var ring in manager.Checkpoints)
        {
            var c = ring.Transform.Position;
            var f = Vector3.Normalize(ring.Transform.Forward);
            pilot.AddGate(c, f);
        }
        var area = manager.CrtLandingArea;
        pilot.HasLanding = area is not null;
        if (area is not null)
        {
            var h = area.Transform.Forward with { Y = 0 };
            pilot.LandingHeading = Vector3.Normalize(h);
            pilot.StopPoint = area.Center;
        }
        pilot.BeginTakeOff();
        return (pilot, recorder);
    }

    private static RouteResultRecorder Recorder(GameHost host, FlightRoutesManager manager)
    {
        var receiver = manager.EventReceiver;
        if (receiver is null)
        {
            receiver = host.ActiveScene.CreateObject("Route Results");
            manager.EventReceiver = receiver;
        }
        if (string.IsNullOrEmpty(manager.CallbackEnded)) manager.CallbackEnded = nameof(RouteResultRecorder.OnRouteEnded);
        return receiver.GetComponent<RouteResultRecorder>() ?? receiver.AddComponent<RouteResultRecorder>();
    }

    /// <summary>One JSON line: {"route":1,"success":true,"collected":6,"total":6,"stars":3,"seconds":142.5}.</summary>
    public static string ToJson(FlightRoutesManager.Result r, float seconds) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"route\":{r.IdxRoute},\"success\":{(r.Success ? "true" : "false")},\"collected\":{r.CollectedCheckpoints},\"total\":{r.TotalCheckpoints},\"stars\":{r.GetNumStars()},\"seconds\":{MathF.Round(seconds, 1)}}}");
}

/// <summary>Receives the route manager's end message so tools can read the result of an attempt.</summary>
public sealed class RouteResultRecorder : Component
{
    private float startTime;

    public FlightRoutesManager.Result? Result { get; private set; }

    public float Seconds { get; private set; }

    public int Route { get; private set; }

    public void Begin(int route, float now)
    {
        Route = route;
        startTime = now;
        Result = null;
    }

    public void OnRouteEnded(FlightRoutesManager.Result result)
    {
        Result = result;
        Seconds = Time.Time - startTime;
    }
}
