using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Tests.Routes;

/// <summary>What the player is shown when a ring is judged: a short "Missed" with the ring's number, and the guide moving on at once.</summary>
public class RingNoticeTests
{
    private static (RouteWorld W, FlightNotices N, List<RingJudged> Judged) World()
    {
        var w = new RouteWorld([new(4)]);
        var notices = w.T.Scene.CreateObject("Notices").AddComponent<FlightNotices>();
        var judged = new List<RingJudged>();
        w.Manager.RingJudgedEvent += judged.Add;
        w.Frame();
        w.StartRoute(0);
        return (w, notices, judged);
    }

    [Fact]
    public void A_missed_ring_shows_its_number_and_the_guide_turns_to_the_next_ring_in_the_same_frame()
    {
        var (w, notices, judged) = World();
        using var _ = w;
        w.Collect(0);
        Assert.Equal("", notices.MissedText);

        w.Miss(1);
        var j = Assert.Single(judged, x => !x.Collected);
        Assert.Equal((w.Ring(0, 1), 1, 2), (j.Ring, j.Index, j.Number));
        Assert.Equal("Missed ring 2", notices.MissedText);
        Assert.Equal(2, notices.MissedRingShown);
        Assert.Same(w.Ring(0, 2).GameObject, w.Manager.CrtTrackingPosition);
    }

    [Fact]
    public void The_missed_notice_goes_after_its_time_or_at_once_when_the_next_ring_is_collected()
    {
        var (w, notices, _) = World();
        using var _w = w;
        w.Miss(0);
        w.RunSeconds(notices.MissedSeconds - 0.2);
        Assert.Equal(1, notices.MissedRingShown);
        w.RunSeconds(0.3);
        Assert.Equal(0, notices.MissedRingShown);

        w.Miss(1);
        Assert.Equal("Missed ring 2", notices.MissedText);
        w.Collect(2);
        Assert.Equal("", notices.MissedText);
    }
}
