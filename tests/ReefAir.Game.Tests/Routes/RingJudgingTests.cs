using System.Numerics;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Physics;
using ReefAir.Game.Routes;
using State = ReefAir.Game.Routes.FlightCheckpoint.State;

namespace ReefAir.Game.Tests.Routes;

/// <summary>Collected and missed rings: the pass window, the capsule, the order of rings and what follows from each.</summary>
public class RingJudgingTests
{
    // The ring is at (0, 100, 500) facing +Z with the default radius of 70; the aircraft's box is 4 wide.
    // d is how far the aircraft is still short of the ring's plane (negative beyond it).
    [Theory]
    [InlineData(0f, 70f, null)] // exactly the radius short: no test yet
    [InlineData(0f, 69f, "collected")]
    [InlineData(0f, 0f, "collected")]
    [InlineData(65f, 0f, "collected")] // the box reaches into the capsule
    [InlineData(80f, 0f, null)] // beside the ring, inside the window: undecided
    [InlineData(80f, -70f, null)] // exactly the radius beyond: no miss
    [InlineData(80f, -71f, "missed")]
    [InlineData(0f, -100f, "collected")] // beyond the window but on the capsule's axis: the capsule decides first
    [InlineData(0f, -200f, "missed")] // past the capsule's end
    public void The_ring_is_judged_by_its_capsule_and_its_pass_window(float x, float d, string? expected)
    {
        using var w = new RouteWorld([new(3)]);
        w.StartRoute(0);
        w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(x, 0, -d));
        w.Frames(3);

        Assert.Equal(expected is null ? [] : [expected], w.Events.Kinds);
        Assert.Equal(expected is null ? 0 : 1, w.Manager.CrtCheckpoint);
        Assert.Equal(expected == "collected" ? 1 : 0, w.Manager.CrtCollectedCheckpoints);
        Assert.Equal(expected is null ? State.Active : State.Disabled, w.Ring(0, 0).CrtState);
        Assert.Equal(expected is null ? State.Inactive : State.Active, w.Ring(0, 1).CrtState);
    }

    [Fact]
    public void An_aircraft_that_turns_back_inside_the_window_keeps_the_ring()
    {
        using var w = new RouteWorld([new(3)]);
        w.StartRoute(0);
        w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(200, 0, 60)); // just beyond, well beside
        w.Frames(20);
        w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(200, 0, -300)); // back before the ring
        w.Frames(20);
        Assert.Empty(w.Events.Events);
        Assert.Equal(0, w.Manager.CrtCheckpoint);

        w.Collect(0);
        Assert.Equal(["collected"], w.Events.Kinds);
    }

    [Fact]
    public void A_ring_that_becomes_current_already_behind_the_aircraft_is_missed_in_the_next_frame()
    {
        // Flight order Ring0 (z 500), Ring2 (z 1500), Ring1 (z 1000), Ring3 (z 2000).
        using var w = new RouteWorld([new(4, [0, 2, 1, 3])]);
        w.StartRoute(0);
        w.Collect(0);
        w.Collect(2);
        Assert.Equal(["collected", "collected"], w.Events.Kinds); // one ring per frame
        Assert.Equal(State.Active, w.Ring(0, 1).CrtState);

        w.Frame();
        Assert.Equal(["collected", "collected", "missed"], w.Events.Kinds);
        Assert.Equal(State.Disabled, w.Ring(0, 1).CrtState);
        Assert.Equal(State.Active, w.Ring(0, 3).CrtState);
        Assert.Same(w.Ring(0, 3).GameObject, w.Manager.CrtTrackingPosition);
        Assert.Equal(2, w.Manager.CrtCollectedCheckpoints);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_aircrafts_own_colliders_collect_a_ring_wherever_they_sit_on_it(bool colliderOnChild)
    {
        using var w = new RouteWorld([new(2)], colliderOnChild: colliderOnChild);
        w.StartRoute(0);
        w.Collect(0);
        Assert.Equal(["collected"], w.Events.Kinds);
    }

    [Fact]
    public void Another_object_on_the_aircrafts_layer_does_not_collect_a_ring()
    {
        using var w = new RouteWorld([new(2)]);
        var decoy = w.Host.ActiveScene.CreateObject("Decoy");
        decoy.Layer = RouteWorld.AircraftLayer;
        decoy.Transform.Position = RouteWorld.RingPosition(0);
        decoy.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
        w.StartRoute(0);

        w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(150, 0, -30)); // in the window, outside the capsule
        w.Frames(5);
        Assert.Empty(w.Events.Events);

        w.Collect(0);
        Assert.Equal(["collected"], w.Events.Kinds);
    }

    [Fact]
    public void A_teleport_by_the_start_marker_reaches_the_ring_test_at_once()
    {
        using var w = new RouteWorld([new(2)]);
        // The first ring stands beside the start marker: the aircraft starts in its window, outside its capsule.
        w.Ring(0, 0).Transform.Position = RouteWorld.StartPosition(0) + new Vector3(100, 0, 0);
        w.FlyTo(w.Ring(0, 0).Transform.Position); // left inside that capsule by the last flight

        w.StartRoute(0);
        w.Frame();
        Assert.Empty(w.Events.Events);
        Assert.True(Vector3.Distance(RouteWorld.StartPosition(0), w.Aircraft.Transform.Position) < 1e-3f);

        w.FlyTo(w.Ring(0, 0).Transform.Position);
        w.Frame();
        Assert.Equal(["collected"], w.Events.Kinds);
    }

    [Fact]
    public void The_rings_remaining_count_from_the_second_ring_and_the_handler_sees_the_new_count()
    {
        using var w = new RouteWorld([new(5)]);
        w.StartRoute(0);
        Assert.Equal(0, w.Manager.GetCheckpointsRemaining()); // before the first ring
        w.Collect(0);
        Assert.Equal(4, w.Manager.GetCheckpointsRemaining());
        w.Miss(1);
        w.Collect(2);
        w.Collect(3);
        Assert.Equal(1, w.Manager.GetCheckpointsRemaining());
        w.Collect(4);
        Assert.Equal(0, w.Manager.GetCheckpointsRemaining());
        Assert.Equal([4, 3, 2, 1, 0], w.Events.Events.Select(e => e.Remaining));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    public void The_landing_area_is_hidden_until_the_first_ring_is_behind(int rings, bool collectFirst)
    {
        using var w = new RouteWorld([new(rings)]);
        w.StartRoute(0);
        Assert.False(w.AreaShown(0));
        w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(200, 0, 0));
        w.Frames(10);
        Assert.False(w.AreaShown(0));

        if (collectFirst) w.Collect(0);
        else w.Miss(0);
        Assert.True(w.AreaShown(0));
        if (rings > 1) w.Collect(1);
        Assert.True(w.AreaShown(0));
    }

    [Fact]
    public void A_route_without_rings_leaves_its_landing_area_as_the_scene_shows_it()
    {
        using var w = new RouteWorld([new(0)]);
        w.StartRoute(0);
        Assert.True(w.AreaShown(0));
        Assert.Equal(FlightRoutesManager.FlagNoCheckpoints, w.Manager.CrtCheckpoint);
    }

    [Theory]
    [InlineData("collected", 0.2f)]
    [InlineData("missed", 0.4f)]
    [InlineData("landed", 0.8f)]
    public void Each_route_sound_is_heard_at_its_volume_however_far_the_listener_is(string kind, float amplitude)
    {
        using var w = new RouteWorld([new(2), new(0)]);
        var ears = w.Host.ActiveScene.CreateObject("Ears");
        ears.Transform.Position = new Vector3(0, 100, 20000);
        ears.AddComponent<AudioListener>();
        var output = new PeakOutput();
        w.Host.Audio.Output = output;
        w.Manager.CheckpointClip = Tone(0.2f);
        w.Manager.CheckpointMissedClip = Tone(0.4f);
        w.Manager.LandedClip = Tone(0.8f);

        w.StartRoute(kind == "landed" ? 1 : 0);
        w.FlyTo(RouteWorld.RingPosition(0) + new Vector3(200, 0, -300));
        w.Frames(3);
        Assert.Equal(0f, output.Peak);

        switch (kind)
        {
            case "collected": w.Collect(0); break;
            case "missed": w.Miss(0); break;
            default: w.StopAt(); w.Frame(); break;
        }
        Assert.Equal([kind], w.Events.Kinds);
        Assert.Equal(amplitude * w.Manager.AudioClipsVolume, output.Peak, 3);
    }

    private static AudioClip Tone(float level) => new("level" + level, AudioSystem.SampleRate, Enumerable.Repeat(level, AudioSystem.SampleRate).ToArray());

    /// <summary>Keeps the loudest sample it was given.</summary>
    private sealed class PeakOutput : IAudioOutput
    {
        public float Peak { get; private set; }

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            foreach (var s in interleavedStereo) Peak = MathF.Max(Peak, MathF.Abs(s));
        }

        public void Dispose()
        {
        }
    }
}
