using ReefAir.Engine;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Tests.Routes;

/// <summary>One named message as the receiver saw it, with the game time and the rings left at that moment.</summary>
internal readonly record struct RouteEvent(string Kind, double Time, int Remaining, FlightRoutesManager.Result? Result = null);

/// <summary>Stands in for the menus: records every route message it is sent, in order.</summary>
internal sealed class RouteEventRecorder : Component
{
    public FlightRoutesManager? Manager;

    public List<RouteEvent> Events { get; } = [];

    /// <summary>The kinds in order: "collected", "missed", "landed", "crashed", "ended".</summary>
    public string[] Kinds => Events.Select(e => e.Kind).ToArray();

    public int Count(string kind) => Events.Count(e => e.Kind == kind);

    public RouteEvent Single(string kind) => Assert.Single(Events, e => e.Kind == kind);

    private void Add(string kind, FlightRoutesManager.Result? result = null) =>
        Events.Add(new RouteEvent(kind, Time.TimeAsDouble, Manager?.GetCheckpointsRemaining() ?? -1, result));

    private void OnCheckpoint(bool collected) => Add(collected ? "collected" : "missed");

    private void OnLanded(bool success) => Add(success ? "landed" : "landed-false");

    private void OnCrashed() => Add("crashed");

    private void OnRouteEnded(FlightRoutesManager.Result result) => Add("ended", result);
}
