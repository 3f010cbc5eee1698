using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Autopilot;

/// <summary>Flies routes headless, one after another, and reports each result as a JSON line.</summary>
public static class RouteRunner
{
    /// <summary>Game seconds a route may take before the attempt is given up as failed.</summary>
    public const float TimeLimit = 1200f;

    /// <summary>Parses "N" or "all" against the scene's routes; null (with a log line) when it names none.</summary>
    public static int[]? ParseRoutes(string text, FlightRoutesManager manager)
    {
        if (text == "all") return [.. Enumerable.Range(0, manager.Routes.Length)];
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 0 && n < manager.Routes.Length)
            return [n];
        Log.Write($"--route {text}: this scene has routes 0 to {manager.Routes.Length - 1}, or 'all'.");
        return null;
    }

    /// <summary>Flies <paramref name="route"/> to its end (or the time limit) in frames of <paramref name="frameSeconds"/>; returns its JSON line.</summary>
    public static string Fly(GameHost host, FlightRoutesManager manager, int route, float frameSeconds) =>
        FlyForResult(host, manager, route, frameSeconds).Json;

    /// <summary>As <see cref="Fly"/>, with the route's result (a failure when the time ran out) beside its JSON line.</summary>
    public static (FlightRoutesManager.Result Result, string Json) FlyForResult(GameHost host, FlightRoutesManager manager, int route, float frameSeconds)
    {
        var (pilot, recorder) = RoutePilot.Fly(host, manager, route);
        var start = host.Time.Time;
        while (recorder.Result is null && host.Time.Time - start < TimeLimit) host.Frame(frameSeconds);
        var result = recorder.Result ?? new FlightRoutesManager.Result(route, false, [.. manager.Checkpoints], manager.CrtCollectedCheckpoints);
        if (recorder.Result is null) Log.Write($"Route {route}: no result after {TimeLimit} s (pilot {pilot.Current}).");
        return (result, RoutePilot.ToJson(result, recorder.Result is null ? TimeLimit : recorder.Seconds));
    }
}
