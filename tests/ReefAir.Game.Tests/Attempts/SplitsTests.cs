/*
 * Checks how ring times are compared with a best run and how times and splits read as text.
 * RingSplits takes the best run's times in Begin and then one Pass for each ring, indexed from 0,
 * while the Split it returns numbers rings from 1. SplitText turns such values into the wording in
 * the two tables.
 */
using ReefAir.Game.Attempts;

namespace ReefAir.Game.Tests.Attempts;

/// <summary>Ring splits against the best run, and how they read.</summary>
public class SplitsTests
{
    [Fact]
    public void Each_ring_is_compared_with_the_best_at_that_ring()
    {
        var s = new RingSplits();
        // The -1 stands for a ring without a best time: passing it gives a split with no delta, as
        // does index 4, which lies beyond the list.
        s.Begin([10f, 20f, -1f, 40f]);
        var ahead = s.Pass(0, 9.5f, collected: true)!.Value;
        var behind = s.Pass(1, 21.25f, collected: true)!.Value;
        var noBest = s.Pass(2, 30f, collected: true)!.Value;
        Assert.Null(s.Pass(3, 41f, collected: false));
        var beyond = s.Pass(4, 50f, collected: true)!.Value;

        Assert.Equal((1, -0.5f, true), (ahead.Ring, ahead.Delta!.Value, ahead.Ahead));
        Assert.Equal((2, 1.25f, false), (behind.Ring, behind.Delta!.Value, behind.Ahead));
        Assert.Null(noBest.Delta);
        Assert.False(noBest.Ahead);
        Assert.Null(beyond.Delta);
        Assert.Equal(4, s.Splits.Count);
        // The missed ring at index 3 adds no split but keeps its place here as -1, so five passes
        // give four splits and five times.
        Assert.Equal([9.5f, 21.25f, 30f, -1f, 50f], s.TimesByRing(5));
    }

    [Fact]
    public void Without_a_best_there_is_no_comparison_and_a_new_attempt_starts_empty()
    {
        var s = new RingSplits();
        s.Begin(null);
        Assert.Null(s.Pass(0, 5f, true)!.Value.Delta);
        s.Begin([1f]);
        Assert.Empty(s.Splits);
        Assert.Null(s.Last);
    }

    /// <summary>
    /// Rounding comes before the division into minutes, so 59.996 reads 1:00.00 and not 60.00.
    /// Negative and NaN times read as zero.
    /// </summary>
    public static TheoryData<float, string> Times => new()
    {
        { 0f, "0.00" },
        { 5.326f, "5.33" },
        { 59.996f, "1:00.00" },
        { 65.32f, "1:05.32" },
        { 754.1f, "12:34.10" },
        { -3f, "0.00" },
        { float.NaN, "0.00" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Times_read_as_minutes_seconds_and_hundredths(float seconds, string text) =>
        Assert.Equal(text, SplitText.Time(seconds));

    /// <summary>
    /// The delta is the time minus the best: 42.10 - 42.55 = -0.45. A delta of -0.002 rounds to
    /// 0.00, loses its sign and stays green.
    /// </summary>
    public static TheoryData<Split, string> Lines => new()
    {
        { new Split(3, 42.1f, 42.55f), "Ring 3  42.10  [00FF00]-0.45[FFFFFF]" },
        { new Split(1, 12f, 10.8f), "Ring 1  12.00  [FF0000]+1.20[FFFFFF]" },
        { new Split(2, 20f, 20.002f), "Ring 2  20.00  [00FF00]0.00[FFFFFF]" },
        { new Split(7, 95.5f, null), "Ring 7  1:35.50" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_split_reads_green_ahead_and_red_behind(Split split, string text) =>
        Assert.Equal(text, SplitText.Line(split));
}
