/*
 * Checks how FlightRoutesManager ends an attempt, from the landing or crash to the result it
 * reports. RouteWorld sets up routes with a given number of rings, moves the aircraft, sets its
 * state directly and steps frames, while its event log records the manager's messages in order
 * with their times. A landing or a crash starts a 4 s countdown, after which "ended" carries the
 * route, the success and the ring counts. The log is kept across attempts in the same world, so a
 * test that restarts sees the earlier events too.
 */
using System.Numerics;
using ReefAir.Game.Routes;

namespace ReefAir.Game.Tests.Routes;

/// <summary>The end of an attempt: the landing test, a crash, the 4 s countdown and the result it reports.</summary>
public class LandingAndRouteEndTests
{
    /// <summary>
    /// In seconds. 20, 60 and 144 fps all fit a whole number of frames into 4 s, so this only
    /// allows for rounding; an end one frame late would be off by at least 0.0069 s and fail.
    /// </summary>
    private const double Tolerance = 1e-4;

    /// <summary>
    /// Each limit is strict: height below 1.5, forward speed below 0.5, x between −20 and 20, z
    /// between 0 and 300. Each failing row breaks just one condition.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, 0f, 0f, 150f, true)]
    [InlineData(true, 1.49f, 0.49f, 0f, 150f, true)]
    [InlineData(true, 0.3f, -2f, 0f, 150f, true)] // rolling backwards meets the speed condition
    [InlineData(true, 0.3f, 0f, 19.9f, 299.9f, true)]
    [InlineData(true, 0.3f, 0f, -19.9f, 0.1f, true)]
    [InlineData(false, 0.3f, 0f, 0f, 150f, false)] // gear up
    [InlineData(true, 1.5f, 0f, 0f, 150f, false)] // height exactly at the limit
    [InlineData(true, 0.3f, 0.5f, 0f, 150f, false)] // speed exactly at the limit
    [InlineData(true, 0.3f, 0f, 20f, 150f, false)] // on the side edge
    [InlineData(true, 0.3f, 0f, 0f, 0f, false)] // on the entry edge
    [InlineData(true, 0.3f, 0f, 0f, 300f, false)] // on the far edge
    [InlineData(true, 0.3f, 0f, 0f, -5f, false)]
    public void A_landing_needs_the_gear_down_near_the_ground_nearly_stopped_inside_the_area(
        bool gearDown, float groundDist, float forwardSpeed, float x, float z, bool lands)
    {
        using var w = new RouteWorld([new(2)]);
        w.StartRoute(0);
        // The first ring must be behind before a landing counts; the second stays unflown, which
        // does not prevent one.
        w.Collect(0);
        w.Aircraft.Transform.Position = RouteWorld.AreaPoint(x, z);
        w.Aircraft.SetStateForTests(gearDown: gearDown, groundDist: groundDist, forwardSpeed: forwardSpeed);
        // Several frames with the conditions still met, so that a landing sent twice would show
        // up.
        w.Frames(3);
        Assert.Equal(lands ? ["collected", "landed"] : ["collected"], w.Events.Kinds);
        Assert.Equal(lands ? FlightRoutesManager.FlagLanded : 1, w.Manager.CrtCheckpoint);
    }

    [Fact]
    public void Rolling_backwards_through_the_area_reads_as_stopped_and_lands()
    {
        using var w = new RouteWorld([new(0)]);
        w.StartRoute(0);
        w.Aircraft.Transform.Position = RouteWorld.AreaPoint(0, 150);
        // Move measures the forward speed from the body's velocity, and rolling back at 3 m/s
        // comes out as 0, which is under the landing limit.
        w.Aircraft.Body!.Velocity = new Vector3(0, 0, -3);
        w.Aircraft.Move(0.02f, 0, 0, 0, 0, false, false, false);
        Assert.Equal(0f, w.Aircraft.ForwardSpeed);
        w.Frame();
        Assert.Equal(["landed"], w.Events.Kinds);
    }

    [Fact]
    public void Stopping_in_the_area_before_the_first_ring_is_behind_does_not_end_the_route()
    {
        using var w = new RouteWorld([new(3)]);
        w.StartRoute(0);
        w.StopAt();
        w.Frames(60);
        Assert.Empty(w.Events.Events);
        Assert.Equal(0, w.Manager.CrtCheckpoint);

        // A missed ring counts as behind just as a collected one does, so the same stop now lands.
        // The result is a success even with 0 of 3 rings.
        w.Miss(0);
        w.StopAt();
        w.Frame();
        Assert.Equal(["missed", "landed"], w.Events.Kinds);
        w.RunSeconds(4.1);
        var r = w.Events.Single("ended").Result!.Value;
        Assert.Equal((0, true, 3, 0), (r.IdxRoute, r.Success, r.TotalCheckpoints, r.CollectedCheckpoints));
    }

    [Fact]
    public void Landing_with_rings_unflown_ends_the_route_and_they_count_as_not_collected()
    {
        using var w = new RouteWorld([new(5)]);
        w.StartRoute(0);
        w.Collect(0);
        w.StopAt();
        w.Frame();
        w.RunSeconds(4.1);
        Assert.Equal(["collected", "landed", "ended"], w.Events.Kinds);
        var r = w.Events.Single("ended").Result!.Value;
        Assert.Equal((0, true, 5, 1), (r.IdxRoute, r.Success, r.TotalCheckpoints, r.CollectedCheckpoints));
        // Stars go by rings not collected: four of the five are missing here, which leaves none.
        Assert.Equal(0, r.GetNumStars());
    }

    /// <summary>
    /// One star is lost for each missing ring, from three down to zero: 5 of 5 gives 3, 4 gives 2,
    /// 3 gives 1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 5, 3)]
    [InlineData(new[] { 2 }, 4, 2)]
    [InlineData(new[] { 0, 4 }, 3, 1)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 0, 0)]
    public void A_flown_route_reports_its_rings_and_stars(int[] missed, int collected, int stars)
    {
        // The second route is flown so that its index, 1, and its ring count differ from those of
        // the first.
        using var w = new RouteWorld([new(2), new(5)]);
        w.StartRoute(1);
        for (var k = 0; k < 5; k++)
        {
            if (missed.Contains(k)) w.Miss(k);
            else w.Collect(k);
        }
        w.StopAt();
        w.Frame();
        w.RunSeconds(4.1);
        var r = w.Events.Single("ended").Result!.Value;
        Assert.Equal((1, true, 5, collected), (r.IdxRoute, r.Success, r.TotalCheckpoints, r.CollectedCheckpoints));
        Assert.Equal(stars, r.GetNumStars());
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(60f, false)]
    [InlineData(144f, false)]
    [InlineData(20f, true)]
    [InlineData(60f, true)]
    [InlineData(144f, true)]
    public void The_end_is_reported_once_four_seconds_of_game_time_after_the_landing_or_crash(float fps, bool crash)
    {
        using var w = new RouteWorld([new(2)], fps);
        w.StartRoute(0);
        w.Collect(0);
        if (crash)
        {
            w.FlyTo(RouteWorld.RingPosition(1) + new Vector3(0, 0, -400));
            w.Aircraft.SetStateForTests(crashed: true);
        }
        else
        {
            w.StopAt();
        }
        // The manager notices the new state in its own frame, so the event and its time exist only
        // after this step.
        w.Frame();
        var t0 = w.Events.Single(crash ? "crashed" : "landed").Time;

        w.RunSeconds(3.9);
        Assert.Equal(0, w.Events.Count("ended"));
        // Runs far past the end, so that Single also proves the report is not repeated.
        w.RunSeconds(10);

        var ended = w.Events.Single("ended");
        Assert.InRange(ended.Time - t0, 4.0 - Tolerance, 4.0 + Tolerance);
        Assert.Equal(!crash, ended.Result!.Value.Success);
    }

    [Fact]
    public void A_crash_after_the_landing_starts_nothing_new_but_the_result_reads_it()
    {
        using var w = new RouteWorld([new(2)]);
        w.StartRoute(0);
        w.Collect(0);
        w.StopAt();
        w.Frame();
        var t0 = w.Events.Single("landed").Time;
        w.RunSeconds(1);
        // The countdown from the landing keeps running and no "crashed" is sent, but success is
        // read when the countdown ends, so this late crash turns the result into a failure.
        w.Aircraft.SetStateForTests(crashed: true);
        w.RunSeconds(8);

        Assert.Equal(["collected", "landed", "ended"], w.Events.Kinds);
        var ended = w.Events.Single("ended");
        Assert.InRange(ended.Time - t0, 4.0 - Tolerance, 4.0 + Tolerance);
        Assert.False(ended.Result!.Value.Success);
        Assert.Equal(1, ended.Result.Value.CollectedCheckpoints);
    }

    [Fact]
    public void After_a_crash_the_wreck_neither_lands_nor_collects_rings()
    {
        using var w = new RouteWorld([new(3)]);
        w.StartRoute(0);
        w.Collect(0);
        w.Aircraft.SetStateForTests(crashed: true);
        w.Frame();

        // Everything a landing needs is met here, and the next ring is then touched, yet neither
        // may count once the aircraft has crashed.
        w.Aircraft.Transform.Position = RouteWorld.AreaPoint(0, 150);
        w.Aircraft.SetStateForTests(gearDown: true, groundDist: 0.3f, forwardSpeed: 0f);
        w.Frames(10);
        w.Aircraft.Transform.Position = RouteWorld.RingPosition(1);
        w.RunSeconds(5);

        Assert.Equal(["collected", "crashed", "ended"], w.Events.Kinds);
        var r = w.Events.Single("ended").Result!.Value;
        Assert.Equal((0, false, 3, 1), (r.IdxRoute, r.Success, r.TotalCheckpoints, r.CollectedCheckpoints));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(FlightRoutesManager.IdxFreeflightRoute)]
    public void Selecting_a_route_during_the_countdown_cancels_the_end_report(int idx)
    {
        using var w = new RouteWorld([new(2), new(3)]);
        w.StartRoute(0);
        w.Collect(0);
        w.StopAt();
        w.Frame();
        w.RunSeconds(2);

        // Two seconds of the countdown are left. Choosing any route, even the same one again (0 or
        // −1) or free flight, must clear it.
        w.StartRoute(idx);
        Assert.Equal(0f, w.Manager.CountdownRouteEnded);
        // Takes the aircraft away from the landing area, so that an "ended" in the next 10 s could
        // only come from the cancelled attempt.
        w.FlyTo(new Vector3(0, 100, -1000));
        w.RunSeconds(10);
        Assert.Equal(0, w.Events.Count("ended"));
    }

    [Fact]
    public void Each_attempt_reports_its_end_exactly_once()
    {
        using var w = new RouteWorld([new(0)]);
        w.StartRoute(0);
        w.StopAt();
        w.Frame();
        w.RunSeconds(20);
        Assert.Equal(["landed", "ended"], w.Events.Kinds);

        // An index of −1 starts the current route again as a new attempt, with its own landing and
        // countdown.
        w.StartRoute(-1);
        w.StopAt();
        w.Frame();
        w.RunSeconds(20);
        Assert.Equal(["landed", "ended", "landed", "ended"], w.Events.Kinds);
        var e = w.Events.Events;
        // Entries 2 and 3 belong to the second attempt, which must get the full 4 s as well.
        Assert.InRange(e[3].Time - e[2].Time, 4.0 - Tolerance, 4.0 + Tolerance);
    }

    [Fact]
    public void A_start_marker_inside_the_area_of_a_ringless_route_scores_nothing_until_the_aircraft_has_gone_somewhere()
    {
        using var w = new RouteWorld([new(0)]);
        // Without rings there is no first ring to wait for, so a start inside the area would meet
        // the landing conditions at once; only the need to have gone somewhere first prevents it.
        w.Route(0).FindChild("Start")!.Transform.Position = RouteWorld.AreaPoint(0, 150);

        w.Manager.SelectRoute(0);
        w.Frames(30);
        // The flight model's first steps after the reset: velocities zeroed, state measured afresh. Standing
        // still where it was put is no landing, however long it stands there.
        w.Aircraft.Move(0.02f, 0, 0, 0, 0, false, false, false);
        w.Aircraft.Move(0.02f, 0, 0, 0, 0, false, false, false);
        // The reset has run out by here, so the quiet frames below are not owed to a reset still
        // in progress.
        Assert.Equal(0, w.Aircraft.ResetCounter);
        w.StopAt(0, 150);
        w.Frames(120);
        Assert.Empty(w.Events.Events);

        // Off it goes, and back to a stop inside the area: that is a landing.
        w.FlyTo(RouteWorld.AreaPoint(0, 600));
        w.Frame();
        w.StopAt(0, 160);
        w.Frame();
        Assert.Equal(["landed"], w.Events.Kinds);

        w.Manager.SelectRoute(-1); // a restart begins a new attempt where the aircraft stands again
        w.StopAt(0, 150);
        w.Frames(60);
        // The one landing is from the first attempt; the restart asks for movement again before it
        // can score another.
        Assert.Single(w.Events.Events, e => e.Kind == "landed");
    }

    [Theory]
    [InlineData("")]
    [InlineData("CallbackCheckpoint")]
    [InlineData("CallbackLanded")]
    [InlineData("CallbackAfterCrash")]
    [InlineData("CallbackEnded")]
    [InlineData("no receiver")]
    [InlineData("receiver without handlers")]
    public void Messages_go_out_only_with_a_receiver_and_a_name(string unset)
    {
        using var w = new RouteWorld([new(2)]);
        var m = w.Manager;
        switch (unset)
        {
            case "CallbackCheckpoint": m.CallbackCheckpoint = ""; break;
            case "CallbackLanded": m.CallbackLanded = ""; break;
            case "CallbackAfterCrash": m.CallbackAfterCrash = ""; break;
            case "CallbackEnded": m.CallbackEnded = ""; break;
            case "no receiver": m.EventReceiver = null; break;
            // The camera has no methods of these names, so the messages must be dropped without an
            // error.
            case "receiver without handlers": m.EventReceiver = w.Camera; break;
        }

        w.StartRoute(0);
        w.Collect(0);
        w.StopAt();
        w.Frame();
        w.RunSeconds(4.1);
        // A second attempt that ends in a crash, so that one run uses all four message names.
        w.StartRoute(-1);
        w.Aircraft.SetStateForTests(crashed: true);
        w.Frame();
        w.RunSeconds(4.1);

        string[] all = ["collected", "landed", "ended", "crashed", "ended"];
        var dropped = unset switch
        {
            "CallbackCheckpoint" => ["collected"],
            "CallbackLanded" => ["landed"],
            "CallbackAfterCrash" => ["crashed"],
            "CallbackEnded" => ["ended"],
            "no receiver" or "receiver without handlers" => all,
            _ => Array.Empty<string>(),
        };
        // Order counts too, and an unset CallbackEnded removes both "ended" entries.
        Assert.Equal(all.Where(k => !dropped.Contains(k)), w.Events.Kinds);
        // The state runs on regardless of who listens.
        Assert.Equal(FlightRoutesManager.FlagLanded, m.CrtCheckpoint);
    }
}
