/*
 * Follows a judged ring from the route manager out to the player's screen. The first test listens
 * to the manager's event in a bare RouteWorld; the other two run a MenuGame and read the labels
 * and the camera that result. Both worlds are advanced by hand, so a change is checked only after
 * the frame that produces it.
 */
using System.Numerics;
using ReefAir.Engine.Ui;
using ReefAir.Game.Routes;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Tests.Ui;

namespace ReefAir.Game.Tests.Routes;

/// <summary>What the player is told when a ring is judged: which ring it was, and the guide moving on at once.</summary>
public class RingNoticeTests
{
    [Fact]
    public void A_judged_ring_is_announced_with_its_number_after_the_guide_has_moved_to_the_next()
    {
        using var w = new RouteWorld([new(4)]);
        var judged = new List<(RingJudged Ring, object? Tracked)>();
        // Reads the tracked object inside the handler, because a check after the frame could not
        // tell whether the guide moved before or after the event.
        w.Manager.RingJudgedEvent += j => judged.Add((j, w.Manager.CrtTrackingPosition));
        w.StartRoute(0);
        w.Collect(0);
        w.Miss(1);

        // Index counts from 0 and Number from 1, so the second ring is reported as 1 and 2.
        Assert.Equal([(w.Ring(0, 0), 0, 1, true), (w.Ring(0, 1), 1, 2, false)], judged.Select(j => (j.Ring.Ring, j.Ring.Index, j.Ring.Number, j.Ring.Collected)));
        Assert.Same(w.Ring(0, 2).GameObject, judged[1].Tracked);
        Assert.Equal(judged[1].Ring, w.Manager.LastJudged);
        w.StartRoute(0);
        Assert.Null(w.Manager.LastJudged);
    }

    [Fact]
    public void A_missed_ring_shows_a_short_red_missed_with_its_number_on_the_message_line()
    {
        using var g = new MenuGame();
        var route = Array.FindIndex(g.Routes.Routes, r => r.GetComponentsInChildrenCount() >= 6);
        g.Menus.PlayRoute(route);
        g.T.Frames(3);
        // Wide of the first ring and well past its plane: missed.
        var ring = g.Routes.Checkpoints[0].Transform;
        g.Aircraft.Transform.Position = ring.Position + ring.Forward * 150f + ring.Right * 400f;
        g.T.Frame();

        Assert.Equal(1, g.Routes.CrtCheckpoint);
        var label = g.Get<Label>("In Game/Message");
        Assert.Equal("[FF3B30]Missed ring 1[FFFFFF]", label.Text);
        // The text is not expected to be cleared: the message disappears by its alpha reaching
        // zero, within half a second after the display time.
        g.T.RunSeconds(g.Menus.TimeDisplayMessage + 0.5f);
        Assert.Equal(0f, label.Color.A, 0.01f);
    }

    [Fact]
    public void One_key_in_flight_switches_the_camera_to_keep_the_next_ring_in_view_and_back()
    {
        using var g = new MenuGame();
        g.Menus.PlayRoute(0);
        g.T.Frames(3);
        var camera = g.T.Scene.FindFirst<ReefAir.Game.Flight.SmoothFollow>()!;
        Assert.Null(camera.TrackOther);
        Assert.Equal("VIEW RING", g.Get<Label>("In Game/Camera Button/Text").Text);

        g.T.Input.Tap(g.Menus.CamTrackKey);
        g.T.Frame();
        Assert.Same(g.Routes.CrtTrackingPosition, camera.TrackOther);
        g.T.Input.Tap(g.Menus.CamTrackKey);
        g.T.Frame();
        Assert.Null(camera.TrackOther);
    }
}
