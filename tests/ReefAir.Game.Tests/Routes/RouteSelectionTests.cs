/*
 * Drives SelectRoute in a small headless world and checks which route, ring, area and markers are
 * in play afterwards. The world's constructor has already run one frame, so each test begins with
 * the routes put away and none in play. StartRoute is SelectRoute plus zeroing the aircraft's
 * reset counter, for tests that go on to fly. Collect and Miss move the aircraft and run a frame
 * themselves, while StopAt only places it and needs a frame after it. Frames run through the world
 * also fail the test if a component logged an exception.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Routes;
using State = ReefAir.Game.Routes.FlightCheckpoint.State;

namespace ReefAir.Game.Tests.Routes;

/// <summary>Bringing routes into play: selection, restart, free flight, markers and the read-only queries.</summary>
public class RouteSelectionTests
{
    /// <summary>
    /// Indices matter to the tests: route 2 has no rings, and route 3, the last valid index, has
    /// four.
    /// </summary>
    private static RouteShape[] FourRoutes() => [new(3), new(2), new(0), new(4)];

    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");

    [Fact]
    public void Start_puts_every_route_away_and_selection_brings_one_into_play_at_once()
    {
        using var w = new RouteWorld(FourRoutes());
        for (var i = 0; i < 4; i++) Assert.False(w.Route(i).ActiveSelf);

        w.Manager.SelectRoute(3);

        // No frame has run: the rings were searched right after the route was switched on.
        Assert.True(w.Route(3).ActiveSelf);
        Assert.Equal(3, w.Manager.IdxCrtRoute);
        Assert.Equal(4, w.Manager.Checkpoints.Count);
        Assert.Equal(0, w.Manager.CrtCheckpoint);
        Assert.Equal(State.Active, w.Ring(3, 0).CrtState);
        // Range takes a start and a count, so this covers rings 1, 2 and 3.
        Assert.All(Enumerable.Range(1, 3), k => Assert.Equal(State.Inactive, w.Ring(3, k).CrtState));
        // The area of a route first switched on now has its rectangle already.
        Assert.Same(w.Area(3), w.Manager.CrtLandingArea);
        // The length comes from the corner markers, at z 0 and z 300. It can only be right here if
        // the area woke during the selection itself.
        Assert.Equal(300f, w.Manager.CrtLandingArea!.Length);
        Assert.False(w.AreaShown(3));

        w.Manager.SelectRoute(1);
        Assert.False(w.Route(3).ActiveSelf);
        Assert.True(w.Route(1).ActiveSelf);
        Assert.Equal(2, w.Manager.Checkpoints.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_landing_area_first_switched_on_by_the_selection_counts_in_the_first_frame(int rings)
    {
        // With ActiveAtLoad false nothing below the route has woken, unlike the other tests, where
        // the area was awake before the manager put the route away.
        using var w = new RouteWorld([new(rings, ActiveAtLoad: false)]);
        Assert.Equal(0f, w.Area(0)!.ExtentSq); // never awake yet

        w.StartRoute(0);
        Assert.Equal(300f, w.Manager.CrtLandingArea!.Length);
        Assert.Equal(20f, w.Manager.CrtLandingArea.WidthOver2);
        // One of the two rings is enough: the landing is expected to count once the first ring is
        // behind, with the second still to fly.
        if (rings > 0) w.Collect(0);
        w.StopAt();
        w.Frame();
        Assert.Equal(1, w.Events.Count("landed"));
    }

    [Fact]
    public void Selection_places_the_aircraft_and_the_camera_at_the_routes_markers()
    {
        using var w = new RouteWorld(FourRoutes());
        w.Manager.SelectRoute(3);

        var start = w.Route(3).FindChild("Start")!.Transform;
        var cam = w.Route(3).FindChild("CamPosStart")!.Transform;
        Near(start.Position, w.Aircraft.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1. Route 3's start marker is turned by 30 degrees, which an unrotated
        // aircraft would fail.
        Assert.True(MathF.Abs(Quaternion.Dot(start.Rotation, w.Aircraft.Transform.Rotation)) > 0.99999f);
        Near(cam.Position, w.Camera.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Rotation, w.Camera.Transform.Rotation)) > 0.99999f);
        Assert.Same(w.Camera.GetComponent<Camera>(), Camera.GetMain(w.Host));
    }

    [Fact]
    public void A_route_without_markers_leaves_the_aircraft_and_camera_where_they_are()
    {
        using var w = new RouteWorld([new(2, Start: false)]);
        var plane = w.Aircraft.Transform.Position;
        var cam = w.Camera.Transform.Position;
        w.Manager.SelectRoute(0);
        // Exact equality is intended, without the tolerance of Near: with no marker the position
        // must not be written at all.
        Assert.Equal(plane, w.Aircraft.Transform.Position);
        Assert.Equal(cam, w.Camera.Transform.Position);
        Assert.Equal(0, w.Manager.CrtCheckpoint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reselecting_or_restarting_resets_every_ring_the_count_and_the_area(bool restartByNegativeIndex)
    {
        using var w = new RouteWorld(FourRoutes());
        w.StartRoute(3);
        w.Collect(0);
        w.Collect(1);
        // At 60 frames a second this is about 3.3 seconds, long enough for the scale to reach
        // exactly zero, so the reset below has something to restore.
        w.Frames(200); // the collected rings shrink away
        Assert.Equal(2, w.Manager.CrtCollectedCheckpoints);
        Assert.True(w.AreaShown(3));
        Assert.Equal(Vector3.Zero, w.Ring(3, 0).Transform.LocalScale);

        // A negative index means the route already in play, so both cases must end in the same
        // state.
        w.Manager.SelectRoute(restartByNegativeIndex ? -1 : 3);

        Assert.Equal(3, w.Manager.IdxCrtRoute);
        Assert.Equal(0, w.Manager.CrtCheckpoint);
        Assert.Equal(0, w.Manager.CrtCollectedCheckpoints);
        Assert.Equal(State.Active, w.Ring(3, 0).CrtState);
        for (var k = 1; k < 4; k++) Assert.Equal(State.Inactive, w.Ring(3, k).CrtState);
        Assert.Equal(FlightCheckpoint.NonUniformScale, w.Ring(3, 0).Transform.LocalScale);
        Assert.False(w.AreaShown(3));
        Near(RouteWorld.StartPosition(3), w.Aircraft.Transform.Position);
    }

    [Fact]
    public void Free_flight_from_route_3_puts_the_route_away_and_starts_at_route_0s_markers()
    {
        using var w = new RouteWorld(FourRoutes());
        w.StartRoute(3);
        w.Collect(0);

        w.Manager.SelectRoute(FlightRoutesManager.IdxFreeflightRoute);

        Assert.False(w.Route(3).ActiveSelf);
        Assert.False(w.Route(0).ActiveSelf); // its markers are used, the route is not brought into play
        // The index still names the last route in free flight. CrtRoute being null is what tells
        // that no route is in play.
        Assert.Equal(3, w.Manager.IdxCrtRoute);
        Assert.Null(w.Manager.CrtRoute);
        Assert.Null(w.Manager.CrtLandingArea);
        Assert.Equal(FlightRoutesManager.FlagNoCheckpoints, w.Manager.CrtCheckpoint);
        Assert.Equal(0, w.Manager.CrtCollectedCheckpoints);
        Assert.Null(w.Manager.CrtTrackingPosition);
        Near(RouteWorld.StartPosition(0), w.Aircraft.Transform.Position);
        Near(w.Route(0).FindChild("CamPosStart")!.Transform.Position, w.Camera.Transform.Position);
    }

    [Fact]
    public void In_free_flight_only_a_crash_ends_the_flight()
    {
        using var w = new RouteWorld(FourRoutes());
        w.StartRoute(3);
        // SelectRoute leaves the index at 3 for free flight, so the caller stores it, and the
        // result checked below is expected to carry the free-flight index.
        w.Manager.IdxCrtRoute = FlightRoutesManager.IdxFreeflightRoute; // as the menus store it
        w.StartRoute(FlightRoutesManager.IdxFreeflightRoute);

        w.StopAt(); // where route 3's landing area was
        w.Frames(30);
        Assert.Empty(w.Events.Events);

        w.Aircraft.SetStateForTests(crashed: true);
        // The end message follows the crash only after a delay, so the run must outlast it.
        w.RunSeconds(5);
        Assert.Equal(["crashed", "ended"], w.Events.Kinds);
        var r = w.Events.Single("ended").Result!.Value;
        Assert.Equal(FlightRoutesManager.IdxFreeflightRoute, r.IdxRoute);
        Assert.False(r.Success);
        Assert.Equal(0, r.CollectedCheckpoints);
    }

    /// <summary>
    /// The first case, 4, is the smallest invalid index for four routes.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(999)]
    [InlineData(1001)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_routes_is_logged_and_changes_nothing(int idx)
    {
        using var w = new RouteWorld(FourRoutes());
        w.StartRoute(1);
        w.Collect(0);
        var position = w.Aircraft.Transform.Position;

        // One ring is already collected, so a selection that reset anything before checking the
        // index would show up in the counts or the position below.
        w.Manager.SelectRoute(idx);

        Assert.Contains(w.LogLines, l => l.Contains($"no route {idx}", StringComparison.Ordinal));
        Assert.Equal(1, w.Manager.IdxCrtRoute);
        Assert.True(w.Route(1).ActiveSelf);
        Assert.Equal(1, w.Manager.CrtCheckpoint);
        Assert.Equal(1, w.Manager.CrtCollectedCheckpoints);
        Assert.Equal(position, w.Aircraft.Transform.Position);
    }

    [Fact]
    public void A_missing_route_entry_is_logged_and_free_flight_without_route_0_keeps_the_aircraft_where_it_is()
    {
        using var w = new RouteWorld(FourRoutes());
        // The entries are emptied after the manager's first frame, so the gaps are met by the
        // selection. Route 0's object still stands in the scene, but its markers can no longer be
        // reached through the array.
        w.Manager.Routes[0] = null!;
        w.Manager.Routes[2] = null!;
        w.StartRoute(1);
        var position = w.Aircraft.Transform.Position;

        w.Manager.SelectRoute(2);
        Assert.Contains(w.LogLines, l => l.Contains("no route 2", StringComparison.Ordinal));
        Assert.Equal(1, w.Manager.IdxCrtRoute);
        Assert.True(w.Route(1).ActiveSelf);

        w.Manager.SelectRoute(FlightRoutesManager.IdxFreeflightRoute);
        Assert.False(w.Route(1).ActiveSelf);
        // The aircraft stays at route 1's start, where the last successful selection placed it.
        Assert.Equal(position, w.Aircraft.Transform.Position);
        w.Frames(5);
    }

    /// <summary>
    /// The second case shows that negative values other than -1 are also taken as a restart.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    public void A_restart_with_no_route_in_play_does_nothing(int idx)
    {
        using var w = new RouteWorld(FourRoutes());
        var position = w.Aircraft.Transform.Position;
        w.Manager.SelectRoute(idx);
        Assert.Null(w.Manager.CrtRoute);
        Assert.Equal(FlightRoutesManager.FlagNoCheckpoints, w.Manager.CrtCheckpoint);
        Assert.Equal(position, w.Aircraft.Transform.Position);
        w.Frames(5);
        Assert.Empty(w.Events.Events);
    }

    [Fact]
    public void A_free_flight_with_no_routes_at_all_does_nothing_harmful()
    {
        using var w = new RouteWorld([]);
        var position = w.Aircraft.Transform.Position;
        w.Manager.SelectRoute(FlightRoutesManager.IdxFreeflightRoute);
        // Index 0 is itself out of range when the array is empty.
        w.Manager.SelectRoute(0);
        w.Frames(5);
        Assert.Equal(position, w.Aircraft.Transform.Position);
        Assert.Equal(FlightRoutesManager.FlagNoCheckpoints, w.Manager.CrtCheckpoint);
    }

    /// <summary>
    /// Traced for Ids 3, 1, 2, 1: Ring1 and Ring3 share the lowest Id and keep their order, then
    /// come Ring2 and Ring0, giving 1, 3, 2, 0. This needs a stable sort, which Array.Sort and
    /// List.Sort do not promise. Negative Ids simply come first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 1 }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 3, 1, 2, 1 }, new[] { 1, 3, 2, 0 })] // equal Ids keep their hierarchy order
    [InlineData(new[] { 5, 5, 5 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { -1, 10, -5 }, new[] { 2, 0, 1 })]
    public void Rings_are_flown_in_ascending_Id_and_equal_Ids_keep_their_order(int[] ids, int[] flightOrder)
    {
        using var w = new RouteWorld([new(ids.Length, ids)]);
        w.StartRoute(0);
        // The number in a ring's name is its place in the hierarchy, not its Id.
        Assert.Equal(flightOrder.Select(k => "Ring" + k), w.Manager.Checkpoints.Select(c => c.Name));
        Assert.Equal(State.Active, w.Ring(0, flightOrder[0]).CrtState);
    }

    [Fact]
    public void Rings_on_switched_off_objects_are_not_part_of_the_route()
    {
        using var w = new RouteWorld([new(3)]);
        // The whole route is switched off at this moment, so it is the ring's own switch that must
        // keep it out once the route comes on.
        w.Ring(0, 1).GameObject.SetActive(false);
        w.StartRoute(0);
        Assert.Equal(["Ring0", "Ring2"], w.Manager.Checkpoints.Select(c => c.Name));
    }

    [Fact]
    public void Route_info_gives_the_briefing_of_a_route_or_of_the_one_in_play()
    {
        using var w = new RouteWorld(FourRoutes());
        Assert.Equal("Briefing 0", w.Manager.GetRouteInfo(0));
        Assert.Equal("Briefing 3", w.Manager.GetRouteInfo(3));
        // An index past the end gives an empty text rather than null or an exception.
        Assert.Equal("", w.Manager.GetRouteInfo(4));
        Assert.Equal("", w.Manager.GetRouteInfo(-1)); // nothing in play yet

        w.StartRoute(2);
        Assert.Equal("Briefing 2", w.Manager.GetRouteInfo(-1));
        Assert.Equal("Briefing 1", w.Manager.GetRouteInfo(1));

        w.StartRoute(FlightRoutesManager.IdxFreeflightRoute);
        Assert.Equal("", w.Manager.GetRouteInfo(-1));
    }

    [Fact]
    public void The_tracked_object_is_the_current_ring_then_the_landing_area()
    {
        // The four shapes cover the combinations of rings and landing area: both, area only,
        // neither, and rings only.
        using var w = new RouteWorld([new(3, [0, 2, 1]), new(0), new(0, LandingArea: false), new(2, LandingArea: false)]);
        Assert.Null(w.Manager.CrtTrackingPosition);

        w.StartRoute(0);
        Assert.Same(w.Ring(0, 0).GameObject, w.Manager.CrtTrackingPosition);
        w.Collect(0);
        Assert.Same(w.Ring(0, 2).GameObject, w.Manager.CrtTrackingPosition); // Id 1 is the second to fly
        w.Collect(2);
        w.Collect(1);
        Assert.Same(w.Area(0)!.GameObject, w.Manager.CrtTrackingPosition);
        w.StopAt();
        w.Frame();
        // CrtCheckpoint now holds a flag instead of a ring index, so the tracked object must not
        // be looked up with it.
        Assert.Equal(FlightRoutesManager.FlagLanded, w.Manager.CrtCheckpoint);
        Assert.Same(w.Area(0)!.GameObject, w.Manager.CrtTrackingPosition);

        w.StartRoute(1); // no rings: the area straight away
        Assert.Same(w.Area(1)!.GameObject, w.Manager.CrtTrackingPosition);

        w.StartRoute(2); // neither rings nor area
        Assert.Null(w.Manager.CrtTrackingPosition);

        w.StartRoute(3);
        w.Collect(0);
        w.Collect(1);
        // Once the last ring is behind and there is no area to follow, nothing is left to track.
        Assert.Null(w.Manager.CrtTrackingPosition);
    }

    [Fact]
    public void A_route_with_rings_but_no_landing_area_is_flown_without_faults_and_ends_by_a_crash()
    {
        using var w = new RouteWorld([new(2, LandingArea: false)]);
        w.StartRoute(0);
        w.Collect(0);
        w.Miss(1);
        // This is the spot where the area would lie; standing there must not produce a landing.
        w.StopAt();
        w.Frames(10);
        Assert.Equal(["collected", "missed"], w.Events.Kinds);
        w.Aircraft.SetStateForTests(crashed: true);
        w.RunSeconds(4.5);
        Assert.Equal(["collected", "missed", "crashed", "ended"], w.Events.Kinds);
    }

    [Fact]
    public void Rings_without_their_parts_are_reset_animated_and_collected_without_faults()
    {
        using var w = new RouteWorld([new(3, RingParts: false)]);
        w.StartRoute(0);
        // These runs let the ring animations work without their outer and inner objects, first
        // while waiting and later after a collection. The restart then resets rings that have
        // already been collected.
        w.Frames(100);
        w.Collect(0);
        w.Frames(200);
        w.StartRoute(-1);
        w.Collect(0);
        Assert.Equal(["collected", "collected"], w.Events.Kinds);
    }

    [Fact]
    public void A_landing_area_without_corners_never_counts_a_landing()
    {
        using var w = new RouteWorld([new(0, Corners: false)]);
        w.StartRoute(0);
        // The aircraft stands still, gear down, in the middle of where the rectangle would be, so
        // the missing corners are the only thing that keeps the landing from counting.
        w.StopAt();
        w.Frames(30);
        Assert.Empty(w.Events.Events);
    }
}
