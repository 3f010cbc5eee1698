namespace ReefAir.Game.Attempts;

/// <summary>The time at one ring, against the personal best at the same ring when there is one.</summary>
public readonly record struct Split(int Ring, float Time, float? Best)
{
    /// <summary>Seconds behind the best (negative: ahead); null without a best time at this ring.</summary>
    public float? Delta => Best is { } b ? Time - b : null;

    /// <summary>Ahead of (or level with) the best.</summary>
    public bool Ahead => Delta is <= 0f;
}

/// <summary>
/// The ring times of one attempt, measured from the route's start, compared ring by ring with the best run.
/// A ring that was missed has no time (in this run or in the best) and so no comparison.
/// </summary>
public sealed class RingSplits
{
    private readonly List<Split> splits = [];
    private IReadOnlyList<float> best = [];

    public IReadOnlyList<Split> Splits => splits;

    /// <summary>The last ring's split, or null before the first ring.</summary>
    public Split? Last => splits.Count > 0 ? splits[^1] : null;

    /// <summary>Starts a new attempt compared with <paramref name="bestTimes"/> (index = ring; negative = missed in that run).</summary>
    public void Begin(IReadOnlyList<float>? bestTimes)
    {
        splits.Clear();
        best = bestTimes ?? [];
    }

    /// <summary>Ring <paramref name="index"/> (0 = the first) passed at <paramref name="time"/>; a missed ring records no time.</summary>
    public Split? Pass(int index, float time, bool collected)
    {
        if (!collected) return null;
        float? b = index >= 0 && index < best.Count && best[index] >= 0f ? best[index] : null;
        var s = new Split(index + 1, time, b);
        splits.Add(s);
        return s;
    }

    /// <summary>This attempt's times by ring index for a route of <paramref name="ringCount"/> rings (−1 where missed).</summary>
    public float[] TimesByRing(int ringCount)
    {
        var times = new float[ringCount];
        Array.Fill(times, -1f);
        foreach (var s in splits)
            if (s.Ring - 1 < ringCount) times[s.Ring - 1] = s.Time;
        return times;
    }
}
