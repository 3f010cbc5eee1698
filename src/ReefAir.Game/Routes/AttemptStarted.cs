namespace ReefAir.Game.Routes;

/// <summary>
/// A new attempt at a route: its index, whether it is free flight, and the ring (counted from 1) a practice
/// run starts before, in the air; 0 for a start from the runway.
/// </summary>
public readonly record struct AttemptStarted(int Route, bool FreeFlight, int FromRing)
{
    /// <summary>A practice run: started in the air, its skipped rings count as missed and its times do not count.</summary>
    public bool Practice => FromRing > 0;
}
