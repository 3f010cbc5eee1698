/*
 * Pins the star rule of a route result without any game world, by building the record directly
 * from a ring count and a collected count.
 */
using ReefAir.Game.Routes;
using Result = ReefAir.Game.Routes.FlightRoutesManager.Result;

namespace ReefAir.Game.Tests.Routes;

public class RouteResultTests
{
    [Theory]
    [InlineData(0, 0, 3)] // a route without rings always gives three stars
    [InlineData(3, 3, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(4, 4, 3)]
    [InlineData(4, 3, 2)]
    [InlineData(4, 2, 1)]
    [InlineData(4, 1, 0)]
    [InlineData(5, 5, 3)]
    [InlineData(5, 4, 2)]
    [InlineData(5, 3, 1)]
    [InlineData(5, 2, 1)]
    [InlineData(5, 1, 0)]
    [InlineData(6, 6, 3)]
    [InlineData(6, 5, 2)]
    [InlineData(6, 4, 2)]
    [InlineData(6, 3, 1)]
    [InlineData(6, 2, 1)]
    [InlineData(6, 1, 0)]
    public void Stars_are_the_collected_share_of_three_truncated(int rings, int collected, int stars)
    {
        // The array elements stay null, since only the length matters here. With 5 rings and 4
        // collected the share is 3 * 4 / 5 = 2.4, so 2 stars; 1 of 4 gives 0.75, so none.
        var r = new Result(2, true, new FlightCheckpoint[rings], collected);
        Assert.Equal(rings, r.TotalCheckpoints);
        Assert.Equal(stars, r.GetNumStars());
        Assert.Equal(stars, (r with { Success = false }).GetNumStars()); // the rule does not look at success
    }

    [Fact]
    public void An_absent_ring_array_counts_as_no_rings()
    {
        var r = new Result(FlightRoutesManager.IdxFreeflightRoute, false, null, 0);
        Assert.Equal(0, r.TotalCheckpoints);
        Assert.Equal(3, r.GetNumStars());
    }
}
