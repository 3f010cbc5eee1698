/*
 * Checks that the drawn propeller and wheels turn at rates that match the throttle and the ground
 * speed. Each test loads the free-flight scene and lets Turned step frames and add up the
 * rotation, first at rest or idle and then with the throttle key held.
 */
using System.Numerics;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

public class SpinningPartsTests
{
    /// <summary>Degrees the propeller turns about its nose axis over <paramref name="seconds"/>, summed frame by frame.</summary>
    private static float Turned(ReefAir.Engine.Testing.TestHost t, ReefAir.Engine.Transform prop, float seconds)
    {
        var total = 0f;
        // The cast drops a part frame, so slightly less than the asked time may be measured.
        var frames = (int)(seconds / t.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            var before = prop.LocalRotation;
            t.Frame();
            var delta = Quaternion.Conjugate(before) * prop.LocalRotation;
            // W is the cosine of half the turn: an 18° step has W = cos 9° ≈ 0.988. Abs is needed
            // because q and −q are the same rotation, and the clamp keeps rounding above 1 from
            // making Acos return NaN. Direction is lost, and a step over 180° would read as the
            // shorter way round.
            total += 2f * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0f, 1f)) * 57.29578f;
        }
        return total;
    }

    [Fact]
    public void The_propeller_turns_about_its_axis_faster_at_full_thrust_than_at_idle()
    {
        using var t = GameScenes.Load("freeflight");
        t.Frames(5);
        var aircraft = t.Scene.FindFirst<AircraftController>()!;
        var prop = aircraft.GameObject.FindChild("Propeller")!.Transform;
        var idle = Turned(t, prop, 1f);
        t.Input.Hold(ReefAir.Engine.Input.Key.Space);
        t.RunSeconds(2.5f); // the throttle reaches full in 2 s
        Assert.Equal(1f, aircraft.Throttle, 3);
        var full = Turned(t, prop, 1f);
        // Idle is three turns per second, 1080°, give or take 10%.
        Assert.InRange(idle, 3f * 360f * 0.9f, 3f * 360f * 1.1f);
        Assert.True(full > idle * 3f, $"full thrust {full}° per second against {idle}° at idle");
        // It turns about its own nose axis only.
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, prop.LocalRotation)) < 1e-3f);
    }

    [Fact]
    public void The_drawn_wheels_roll_while_the_aircraft_rolls_and_stand_still_when_parked()
    {
        using var t = GameScenes.Load("freeflight");
        t.Frames(30);
        var aircraft = t.Scene.FindFirst<AircraftController>()!;
        var wheel = aircraft.GameObject.FindChild("Gear/Main Leg R/Main Leg R Wheel")!.Transform;
        Assert.True(Turned(t, wheel, 0.5f) < 1f, "a parked wheel turned");
        t.Input.Hold(ReefAir.Engine.Input.Key.Space);
        t.RunSeconds(6f);
        // Speed is read just before a window of only 0.1 s, so it hardly changes while the wheel
        // is measured. At 20 m/s the wheel would turn 50 rad/s, about 286° in that window.
        var speed = aircraft.ForwardSpeed;
        var turned = Turned(t, wheel, 0.1f);
        // Rolling without slipping: the wheel turns speed / radius radians per second (radius 0.4 m).
        var expected = speed / 0.4f * 57.29578f * 0.1f;
        Assert.InRange(turned, expected * 0.8f, expected * 1.2f);
    }
}
