namespace ReefAir.Game.Routes;

/// <summary>One ring judged by the route manager: which ring, its place in the route (0 = the first) and whether it was collected.</summary>
public readonly record struct RingJudged(FlightCheckpoint Ring, int Index, bool Collected)
{
    /// <summary>The ring's number as the player counts them, from 1.</summary>
    public int Number => Index + 1;
}
