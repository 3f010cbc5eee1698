/*
 * Tests clip playback on a small hierarchy, Aircraft > Gear > Leg, with a one-second clip that
 * turns and lifts the leg. Setup puts the AnimationPlayer and a GearSwitch on the root; the tests
 * then play the clip forwards or backwards in 0.1 s frames, or sample it directly. They check the
 * leg's pose and the event values that GearSwitch records.
 */
using System.Numerics;
using ReefAir.Engine.Animation;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Core;

public class AnimationTests
{
    private sealed class GearSwitch : Component
    {
        public List<float> Calls { get; } = [];
        /// <summary>
        /// Reached only through the animation events, which name it as text. Renaming it would
        /// still compile, but the events would no longer arrive.
        /// </summary>
        private void Gear(float down) => Calls.Add(down);
    }

    private static (TestHost, AnimationPlayer, GearSwitch, GameObject) Setup()
    {
        var t = new TestHost(0.1f);
        AnimationPlayer anim = null!;
        GearSwitch sw = null!;
        GameObject leg = null!;
        t.Load(s =>
        {
            var root = s.CreateObject("Aircraft");
            leg = s.CreateObject("Leg", s.CreateObject("Gear", root.Transform).Transform);
            anim = root.AddComponent<AnimationPlayer>();
            sw = root.AddComponent<GearSwitch>();
            // Curve paths start below the object that holds the player, so "Aircraft" is not part
            // of them. The events are deliberately distinct in value: 0 marks the end of the clip
            // and 1 its start.
            anim.Clip = new AnimationClip
            {
                Name = "gear",
                Curves =
                [
                    new AnimationCurve { Path = "Gear/Leg", Property = AnimatedProperty.LocalRotation, Keys = [new(0, Vector3.Zero), new(1, new Vector3(90, 0, 0))] },
                    new AnimationCurve { Path = "Gear/Leg", Property = AnimatedProperty.LocalPosition, Keys = [new(0, Vector3.Zero), new(1, new Vector3(0, 1, 0))] },
                ],
                Events = [new(1f, "Gear", 0f), new(0f, "Gear", 1f)],
            };
        });
        return (t, anim, sw, leg);
    }

    [Fact]
    public void Forward_play_poses_the_part_fires_the_end_event_and_stops()
    {
        var (t, anim, sw, leg) = Setup();
        using var _ = t;
        anim.Speed = 1;
        anim.PlaybackTime = 0;
        anim.Play();
        // Five frames of 0.1 s reach the middle of the clip, where the height is half way between
        // its keys 0 and 1.
        t.Frames(5);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0.5f, leg.Transform.LocalPosition.Y, 3);
        Assert.Empty(sw.Calls); // the event at the start time does not fire
        // Six more frames make 1.1 s, just past the end. The leg must stay in the final pose.
        t.Frames(6);
        Assert.False(anim.IsPlaying);
        Assert.Equal([0f], sw.Calls);
        Assert.Equal(1f, leg.Transform.LocalPosition.Y, 3);
        // Further frames after the stop must not fire the end event again.
        t.Frames(3);
        Assert.Single(sw.Calls);
    }

    [Fact]
    public void Backward_play_from_the_end_fires_the_event_at_time_zero()
    {
        var (t, anim, sw, leg) = Setup();
        using var _ = t;
        anim.Speed = -1;
        // A negative speed runs towards zero, so playback has to start from the end. The event at
        // 1 s is now the starting point and does not fire.
        anim.PlaybackTime = anim.Length;
        anim.Play();
        t.Frames(12);
        Assert.False(anim.IsPlaying);
        Assert.Equal([1f], sw.Calls);
        Assert.Equal(0f, leg.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Sampling_applies_a_pose_without_playing()
    {
        var (t, anim, sw, leg) = Setup();
        using var _ = t;
        anim.Sample(1f);
        Assert.Equal(1f, leg.Transform.LocalPosition.Y, 3);
        var fwd = leg.Transform.LocalRotation;
        // The key is in degrees: 90 about X turns +Z to −Y. Comparing a rotated vector avoids the
        // trouble that a quaternion and its negative are the same rotation.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, fwd)) < 1e-3f);
        anim.Sample(0f);
        Assert.Equal(0f, leg.Transform.LocalPosition.Y, 3);
        Assert.False(anim.IsPlaying);
        Assert.Empty(sw.Calls);
    }
}
