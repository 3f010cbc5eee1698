/*
 * Checks the shipped aircraft's speed, landing gear and touch-downs by putting it straight into
 * the wanted situation instead of flying it there. Each test opens a Scene, which loads free
 * flight, runs one frame and looks up the aircraft's components. Most then call Place, which
 * resets the aircraft at a pose and sets its velocity once the reset has finished. Time is then
 * stepped, and the controller's state is compared with what the case should give.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Animation;
using ReefAir.Engine.Input;
using ReefAir.Engine.Testing;
using ReefAir.Game.Flight;
using Xunit.Abstractions;

namespace ReefAir.Game.Tests.Flight;

/// <summary>The aircraft as shipped, in the free-flight scene: its top speeds, its gear clip, and real touch-downs.</summary>
public class ShippedAircraftTests(ITestOutputHelper output)
{
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            T = GameScenes.Load("freeflight");
            T.Frame();
            Aircraft = T.Host.Find("Aircraft")!;
            Ctrl = Aircraft.GetComponent<AircraftController>()!;
            Input = Aircraft.GetComponent<AircraftUserInput>()!;
            Sounds = Aircraft.GetComponent<AircraftSounds>()!;
            Body = Ctrl.Body!;
        }

        public TestHost T { get; }

        public GameObject Aircraft { get; }

        public AircraftController Ctrl { get; }

        public AircraftUserInput Input { get; }

        public AircraftSounds Sounds { get; }

        public ReefAir.Engine.Physics.Rigidbody Body { get; }

        /// <summary>Puts the aircraft at <paramref name="position"/> heading towards −X (down the runway), moving at <paramref name="velocity"/>.</summary>
        public void Place(Vector3 position, Vector3 velocity)
        {
            // ResetForTakeoff takes its pose from an object, so a throwaway one is made. A turn of
            // −90° about Y swings the forward axis from +Z to −X.
            var start = T.Scene.CreateObject("Start");
            start.Transform.Position = position;
            start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
            Ctrl.ResetForTakeoff(start);
            T.Frames(3); // the reset's two zeroing steps
            // This has to come after the frames above; set earlier, the velocity would be wiped by
            // the reset.
            Body.Velocity = velocity;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Drag power grows with the cube of speed, so at equal engine power a drag factor k divides
    /// the top speed by the cube root of k. For 7 that is about 1.91, or some 52% of MaxSpeed; for
    /// 1 it is MaxSpeed itself.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 7f)]
    public void Full_throttle_in_level_flight_settles_at_the_speed_the_drag_law_gives(bool gearDown, float dragFactor)
    {
        using var s = new Scene();
        s.Place(new Vector3(1000, 1500, 0), Vector3.Zero);
        // The gear is down after a reset, so only the gear-up row has to send the message; the
        // GearDown check below confirms both.
        if (!gearDown) s.Aircraft.SendMessage("Gear", 0f);
        var expected = s.Ctrl.MaxSpeed / MathF.Cbrt(dragFactor);
        // Starting at 90% of the expected speed leaves only the last tenth to be gained in the 60
        // s run.
        s.Body.Velocity = -Vector3.UnitX * expected * 0.9f;
        s.T.Input.Hold(Key.Space);
        s.T.RunSeconds(60f);
        // Averaging 500 frames keeps a slow rise and fall of speed and height from deciding the
        // result by the moment of sampling.
        var sum = 0f;
        var n = 0;
        for (var i = 0; i < 500; i++)
        {
            s.T.Frame();
            sum += s.Body.Velocity.Length();
            n++;
        }
        var speed = sum / n;
        output.WriteLine($"gear {(gearDown ? "down" : "up")}: {speed:0.00} m/s, drag law {expected:0.00} m/s, height {s.Aircraft.Transform.Position.Y:0}");
        Assert.Equal(gearDown, s.Ctrl.GearDown);
        Assert.False(s.Ctrl.Crashed);
        Assert.InRange(speed, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Parked_on_the_runway_the_gear_key_does_nothing_and_the_aircraft_is_not_stalling()
    {
        // The aircraft is not placed here: it stands where the scene starts it, and 2 s let it
        // settle on its wheels.
        using var s = new Scene();
        s.T.RunSeconds(2f);
        Assert.InRange(s.Ctrl.GroundDist, 0f, 1f);
        Assert.False(s.Ctrl.IsStalling);
        s.T.Input.Tap(Key.G);
        s.T.RunSeconds(2f);
        Assert.True(s.Ctrl.GearDown);
        Assert.False(s.Aircraft.GetComponent<AnimationPlayer>()!.IsPlaying);
        Assert.False(s.Sounds.GearSource!.IsPlaying);
        Assert.False(s.Ctrl.Crashed);
    }

    [Fact]
    public void In_the_air_the_gear_key_runs_the_shipped_clip_up_and_down_with_its_sound()
    {
        using var s = new Scene();
        s.Place(new Vector3(1000, 800, 0), new Vector3(-70, 0, 0));
        var gear = s.Ctrl.GearParentObject!;
        s.T.Input.Tap(Key.G);
        s.T.Frame();
        Assert.True(s.Sounds.GearSource!.IsPlaying);
        // Long enough for the clip to finish. Only then is the gear retracted, its object inactive
        // and every wheel radius 0, so no wheel reaches the ground.
        s.T.RunSeconds(1.8f);
        Assert.False(s.Ctrl.GearDown);
        Assert.False(gear.ActiveSelf);
        Assert.All(s.Ctrl.Wheels, w => Assert.Equal(0f, w.Radius));

        s.T.RunSeconds(1f); // let the gear sound end
        s.T.Input.Tap(Key.G);
        s.T.Frame();
        // The gear object must be active again from the first frame of lowering, or the clip would
        // move something that is not shown.
        Assert.True(gear.ActiveSelf);
        Assert.True(s.Sounds.GearSource.IsPlaying);
        s.T.RunSeconds(1.8f);
        Assert.True(s.Ctrl.GearDown);
        Assert.All(s.Ctrl.Wheels, w => Assert.Equal(0.4f, w.Radius));
        Assert.False(s.Ctrl.Crashed);
    }

    [Theory]
    [InlineData(0f, true, false)]    // all wheels onto the runway, fast: no crash
    [InlineData(120f, true, true)]   // wheels onto the grass
    [InlineData(0f, false, true)]    // belly landing on the runway
    public void Touching_down(float sideways, bool gearDown, bool crash)
    {
        using var s = new Scene();
        // At a sink rate of 1.5 m/s the aircraft would lose 4.5 m in the 3 s run, more than the
        // 3.2 m it starts at.
        s.Place(new Vector3(300, 3.2f, sideways), new Vector3(-50, -1.5f, 0));
        if (!gearDown) s.Aircraft.SendMessage("Gear", 0f);
        s.T.RunSeconds(3f);
        // Without this check, the row that expects no crash would also pass for an aircraft that
        // floated along and never touched.
        Assert.True(s.Ctrl.GroundDist < 1.5f, $"never came down: {s.Ctrl.GroundDist}");
        Assert.Equal(crash, s.Ctrl.Crashed);
    }

    [Fact]
    public void While_the_input_stays_suspended_after_a_reset_nothing_crashes_it()
    {
        using var s = new Scene();
        // Set before the reset, so the reset begins with the input already suspended.
        s.Input.Suspended = true;
        var start = s.T.Scene.CreateObject("Start");
        start.Transform.Position = new Vector3(0, 15, 200); // above the grass
        // Tilted by 1 rad, about 57°, so it does not come down neatly on its wheels; over grass
        // this would otherwise be a crash.
        start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        s.Ctrl.ResetForTakeoff(start);
        s.T.RunSeconds(4f);
        Assert.True(s.Aircraft.Transform.Position.Y < 5f, $"still falling at {s.Aircraft.Transform.Position.Y}");
        // The counter still stands at its two steps after 4 s, which shows that the reset waits
        // for as long as the input is suspended.
        Assert.Equal(2, s.Ctrl.ResetCounter);
        Assert.False(s.Ctrl.Crashed);
    }
}
