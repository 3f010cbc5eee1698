/*
 * Runs AircraftSounds on a simulated aircraft and reads back its audio sources. Rig hangs the
 * component on a FlightRig with three generated clips; the tests then set throttle or velocity, or
 * send the gear message, advance frames and compare pitch, volume and playback. Inputs must be in
 * place before the frame whose result is read.
 */
using System.Numerics;
using ReefAir.Engine.Audio;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>Engine and wind sounds following thrust and airspeed, and the gear one-shot, with the default settings.</summary>
public class AircraftSoundsTests
{
    /// <summary>
    /// A constant 0.1 at 8000 samples per second; the gear test's timing relies on the length asked
    /// for.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => new(name, 8000, Enumerable.Repeat(0.1f, (int)(8000 * seconds)).ToArray());

    private static (FlightRig Rig, AircraftSounds Sounds) Rig()
    {
        var rig = FlightRig.Create(
            tune: c => FlightRig.Set(c, "throttleChangeSpeed", 1000f), // the setting reaches its command in one step
            build: (_, a) =>
            {
                var sounds = a.AddComponent<AircraftSounds>();
                FlightRig.Set(sounds, "engineSound", Tone("engine", 1f));
                FlightRig.Set(sounds, "windSound", Tone("wind", 1f));
                FlightRig.Set(sounds, "gearSound", Tone("gear", 1f));
            });
        return (rig, rig.Aircraft.GetComponent<AircraftSounds>()!);
    }

    /// <summary>
    /// Volume fits 0.1 + 0.4 × throttle, but pitch is no straight line: the first half adds 0.4,
    /// the second 1.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 0.1f)]
    [InlineData(0.5f, 0.8f, 0.3f)]
    [InlineData(1f, 2f, 0.5f)]
    public void The_engine_follows_the_thrust(float throttle, float rate, float volume)
    {
        var (rig, sounds) = Rig();
        using var _ = rig;
        rig.Move(throttle: throttle);
        Assert.Equal(throttle, rig.Ctrl.Throttle);
        rig.T.Frame();
        Assert.Equal(rate, sounds.EngineSource!.Pitch, 5);
        Assert.Equal(volume, sounds.EngineSource.Volume, 5);
        Assert.True(sounds.EngineSource.IsPlaying);
        Assert.True(sounds.EngineSource.Loop);
        Assert.Equal(0f, sounds.EngineSource.DopplerLevel);
    }

    /// <summary>
    /// The rows fit pitch 0.2 + 0.4 × speed / 100 and volume speed / 200, both held from 100 up.
    /// The sideways row has length √(30² + 40²) = 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.2f, 0f)]
    [InlineData(0f, 0f, 50f, 0.4f, 0.25f)]
    [InlineData(30f, -40f, 0f, 0.4f, 0.25f)]  // the speed in any direction
    [InlineData(0f, 0f, 100f, 0.6f, 0.5f)]
    [InlineData(0f, 0f, 180f, 0.6f, 0.5f)]
    public void The_wind_follows_the_airspeed(float vx, float vy, float vz, float rate, float volume)
    {
        var (rig, sounds) = Rig();
        using var _ = rig;
        rig.Body.Velocity = new Vector3(vx, vy, vz);
        rig.T.Frame();
        Assert.Equal(rate, sounds.WindSource!.Pitch, 5);
        Assert.Equal(volume, sounds.WindSource.Volume, 5);
        Assert.True(sounds.WindSource.IsPlaying);
    }

    [Fact]
    public void A_second_gear_movement_while_the_sound_plays_does_not_restart_it()
    {
        var (rig, sounds) = Rig();
        using var _ = rig;
        var gear = sounds.GearSource!;
        Assert.False(gear.IsPlaying);
        Assert.Equal(0.5f, gear.Volume);

        rig.Aircraft.SendMessage("PlayGearSound");
        rig.T.RunSeconds(0.4f);
        var played = gear.Time;
        Assert.True(played > 0.3f, $"played {played} s");
        rig.Aircraft.SendMessage("PlayGearSound");
        Assert.True(gear.IsPlaying);
        // A restart would have put Time back near zero.
        Assert.True(gear.Time >= played);

        // 0.4 s + 1 s runs past the one-second clip, so the next message finds the source idle.
        rig.T.RunSeconds(1f);
        Assert.False(gear.IsPlaying);
        rig.Aircraft.SendMessage("PlayGearSound");
        Assert.True(gear.IsPlaying);
        Assert.True(gear.Time < 0.05f);
    }
}
