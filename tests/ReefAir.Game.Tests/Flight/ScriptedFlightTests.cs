/*
 * Flies whole flights in the free-flight scene with the scripted pilot and checks how they end:
 * stopped on the runway, crashed, or recovered from a stall. Each test builds a Flight, which
 * loads the scene, seats the pilot and attaches a ContactRecorder, then queues waypoints (and a
 * landing, where there is one) before calling BeginTakeOff. Run steps frames until an end
 * condition and gathers the peaks that the assertions use. The recorder's text lines are both test
 * output and evidence of what touched first.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Testing;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;
using Xunit.Abstractions;
using Pilot = ReefAir.Game.Autopilot.Autopilot;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// Whole flights in the free-flight scene, flown headless by the scripted pilot through the real input
/// component at the real physics step.
/// </summary>
public class ScriptedFlightTests(ITestOutputHelper output)
{
    /// <summary>
    /// Height of the stop point for landings on the runway; the landing on the grass aims at height
    /// 0 instead.
    /// </summary>
    private const float RunwayTop = 0.2f;
    /// <summary>
    /// Largest distance from the centre line, z = 0, at which the stopped aircraft still counts as
    /// on the runway.
    /// </summary>
    private const float RunwayHalfWidth = 20f;

    private sealed class Flight : IDisposable
    {
        /// <summary>
        /// The recorder is attached before the ten opening frames, so contacts made while the
        /// aircraft settles on its wheels are recorded too.
        /// </summary>
        public Flight(float fps = 60f)
        {
            Test = GameScenes.Load("freeflight", fps);
            Aircraft = Test.Scene.FindFirst<AircraftController>()!;
            Body = Aircraft.GetComponent<Rigidbody>()!;
            Pilot = Pilot.TakeSeat(Test.Host, Aircraft);
            Contacts = Aircraft.GameObject.AddComponent<ContactRecorder>();
            Test.Frames(10);
        }

        public TestHost Test { get; }
        public AircraftController Aircraft { get; }
        public Rigidbody Body { get; }
        public Pilot Pilot { get; }
        public ContactRecorder Contacts { get; }
        public float MaxAltitude { get; private set; }
        public float MaxHeadingChange { get; private set; }

        /// <summary>Runs until the pilot stops, the aircraft crashes, or the time runs out.</summary>
        public void Run(float maxSeconds)
        {
            // The limit counts from the current clock, so time flown before the call does not use
            // up maxSeconds. The peaks grow only in this loop, not in frames a test steps itself.
            var end = Test.Host.Time.Time + maxSeconds;
            while (Test.Host.Time.Time < end && !Aircraft.Crashed && Pilot.Current != Pilot.Phase.Stopped)
            {
                Test.Frame();
                MaxAltitude = MathF.Max(MaxAltitude, Aircraft.Altitude);
                var v = Body.Velocity;
                // Below 10 m/s over the ground (10² = 100) a slight sideways slip would swing the
                // computed heading widely, so such frames are left out.
                if (v.X * v.X + v.Z * v.Z > 100f)
                {
                    // Heading relative to the take-off direction (−X): 180° means flying back.
                    var change = MathF.Abs(MathF.Atan2(v.Z, -v.X)) * 57.29578f;
                    // The sign is dropped, so left and right turns count alike and the peak cannot
                    // pass 180°. Flying towards +Z, for example, gives 90°.
                    MaxHeadingChange = MathF.Max(MaxHeadingChange, change);
                }
            }
        }

        public void Dispose() => Test.Dispose();
    }

    internal sealed class ContactRecorder : Component
    {
        public List<string> Lines { get; } = [];

        protected override void OnCollisionEnter(Collision collision)
        {
            // One collision can hold several contacts, and each becomes a line. The crash test
            // searches these strings for the collider name, the touched object and the layer, so
            // changing the wording changes what it finds.
            foreach (var c in collision.Contacts)
                Lines.Add($"{Time.Time:F1}s {c.ThisCollider.Name} touched {c.OtherObject.Name} (layer {c.OtherObject.Layer})");
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(20f)]
    [InlineData(144f)]
    public void Takes_off_climbs_turns_back_lands_on_the_runway_and_stops(float fps)
    {
        using var f = new Flight(fps);
        var pilot = f.Pilot;
        // Take-off is towards −X. The second waypoint lies 900 m to the side, which starts the
        // turn back towards a landing heading of +X.
        pilot.AddWaypoint(new Vector3(-1300, 150, 0));
        pilot.AddWaypoint(new Vector3(-2300, 150, 900));
        pilot.StopPoint = new Vector3(400, RunwayTop, 0);
        pilot.LandingHeading = Vector3.UnitX;
        pilot.HasLanding = true;
        pilot.BeginTakeOff();

        var t0 = f.Test.Host.Time.Time;
        float? liftOff = null;
        // Stepped here rather than in Run, because Run does not note when the aircraft leaves the
        // ground. If 60 s pass without lift-off the value stays null, and the flight still runs on
        // so that its report is written before the assertion fails.
        while (f.Test.Host.Time.Time - t0 < 60f && liftOff is null)
        {
            f.Test.Frame();
            if (f.Aircraft.GroundDist > 3f) liftOff = f.Test.Host.Time.Time - t0;
        }
        f.Run(400f);
        var p = f.Aircraft.Transform.Position;
        output.WriteLine($"lift-off after {liftOff:F1} s; top {f.MaxAltitude:F0} m; turned {f.MaxHeadingChange:F0}°; stopped at {p} after {f.Test.Host.Time.Time - t0:F0} s");
        foreach (var l in f.Contacts.Lines.Where(l => !l.Contains("Wheel", StringComparison.Ordinal))) output.WriteLine(l);

        Assert.NotNull(liftOff);
        Assert.InRange(liftOff!.Value, 5f, 30f);
        Assert.False(f.Aircraft.Crashed, string.Join("\n", f.Contacts.Lines));
        Assert.Equal(Pilot.Phase.Stopped, pilot.Current);
        Assert.True(f.MaxAltitude >= 140f, $"climbed only to {f.MaxAltitude} m");
        // Flying exactly back would be 180°, so 170° leaves 10° for the approach not being
        // perfectly aligned.
        Assert.True(f.MaxHeadingChange >= 170f, $"turned only {f.MaxHeadingChange}°");
        Assert.True(f.Aircraft.GearDown);
        Assert.InRange(p.X, -1200f, 1200f);
        Assert.InRange(p.Z, -RunwayHalfWidth, RunwayHalfWidth);
        Assert.InRange(f.Aircraft.GroundDist, 0f, 1f);
        Assert.True(f.Aircraft.ForwardSpeed < 0.5f);
    }

    [Theory]
    // A belly landing floats further (less drag with the gear up), so it aims for an earlier stop.
    [InlineData("belly landing on the runway", -700f, 0f, true, "Collider", 8)]
    [InlineData("wheels on the grass beside the runway", 400f, 70f, false, "Wheel", 0)]
    public void A_landing_that_is_not_on_the_wheels_on_the_runway_is_a_crash(string what, float stopX, float sideways, bool gearUp, string touching, int layer)
    {
        // Both rows fly the same circuit as the good landing; only the stop point and the gear
        // differ.
        using var f = new Flight();
        var pilot = f.Pilot;
        pilot.AddWaypoint(new Vector3(-1300, 150, 0));
        pilot.AddWaypoint(new Vector3(-2300, 150, 900));
        // The belly landing aims at the runway surface. The other row aims 70 m off the centre
        // line, well past the 20 m half width, where the ground is at height 0.
        pilot.StopPoint = new Vector3(stopX, gearUp ? RunwayTop : 0f, sideways);
        pilot.LandingHeading = Vector3.UnitX;
        pilot.HasLanding = true;
        pilot.KeepGearUp = gearUp;
        pilot.BeginTakeOff();
        f.Run(400f);
        output.WriteLine($"{what}: crashed={f.Aircraft.Crashed} at {f.Aircraft.Transform.Position}");
        foreach (var l in f.Contacts.Lines) output.WriteLine(l);
        Assert.True(f.Aircraft.Crashed, $"{what} was not a crash");
        // The take-off roll leaves wheel-on-runway lines that say nothing about the crash. A line
        // is skipped only if it has both "Wheel" and "touched Runway (layer 8)", so a "Collider"
        // on the runway or a "Wheel" on layer 0 is the first one kept.
        var first = f.Contacts.Lines.First(l => !l.Contains("touched Runway (layer 8)", StringComparison.Ordinal) || !l.Contains("Wheel", StringComparison.Ordinal));
        Assert.Contains(touching, first);
        Assert.Contains($"(layer {layer})", first);
    }

    [Fact]
    public void Idling_in_level_flight_stalls_with_a_warning_and_full_throttle_with_the_nose_down_recovers()
    {
        using var f = new Flight();
        var pilot = f.Pilot;
        // The waypoint is 250 m above the start, so the aircraft passes the 200 m awaited below
        // while it is still climbing.
        pilot.AddWaypoint(f.Aircraft.Transform.Position + new Vector3(-3000, 250, 0));
        pilot.BeginTakeOff();
        Assert.True(f.Test.RunUntil(() => f.Aircraft.Altitude > 200f, 90f), "did not climb to 200 m");
        // Take the controls: throttle closed and the stick left alone, so the speed bleeds away in level flight.
        pilot.Enabled = false;
        // With the pilot disabled, the values written here are what flies the aircraft from now
        // on.
        var hands = pilot.Hands!;
        hands.Roll = 0f;
        hands.Pitch = 0f;
        hands.ThrottleRate = -1f;
        Assert.True(f.Test.RunUntil(() => f.Aircraft.IsStalling, 60f), "the stall was never warned");
        Assert.True(f.Aircraft.ForwardSpeed < f.Aircraft.StallSpeed);
        // Positive pitch puts the nose down, trading height for speed while the throttle opens.
        hands.Pitch = 0.3f;
        hands.ThrottleRate = 1f;
        var low = f.Aircraft.Altitude;
        // The end of the warning alone is not enough: the speed must also pass take-off speed, so
        // a brief flicker around the stall does not count as recovery.
        Assert.True(f.Test.RunUntil(() => !f.Aircraft.IsStalling && f.Aircraft.ForwardSpeed > f.Aircraft.TakeOffSpeed, 60f), "no recovery");
        Assert.False(f.Aircraft.Crashed);
        output.WriteLine($"warned below {f.Aircraft.StallSpeed:F0} m/s, recovered above {f.Aircraft.TakeOffSpeed:F0} m/s at {f.Aircraft.Altitude:F0} m (from {low:F0} m)");
        Assert.True(f.Aircraft.Altitude > 50f, $"recovered only at {f.Aircraft.Altitude} m");
    }
}
