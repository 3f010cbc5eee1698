/*
 * Exercises the crash state of the aircraft controller and its return to the start. Crashable
 * extends a FlightRig with a wheel, a hull, runway and grass objects and a probe that counts crash
 * messages; Collide then hands the controller contact pairs directly. Move matters as much as time
 * here: it applies the commands and also counts down the reset, during which collisions are
 * ignored and velocities are zeroed. Tests about the reset therefore depend on the exact number of
 * Move calls.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Physics;

namespace ReefAir.Game.Tests.Flight;

/// <summary>
/// The crash rule (only a wheel on the "Runway" layer may touch), what a crash freezes, and the reset for
/// take-off with its two velocity-zeroing steps. Reports are built by hand here; the shipped aircraft's
/// real touch-downs are in <see cref="ShippedAircraftTests"/>.
/// </summary>
public class CrashAndResetTests
{
    /// <summary>
    /// The index alone does not make a runway; the layer must also carry the name "Runway", which
    /// the constructor sets only on request.
    /// </summary>
    private const int RunwayLayer = 8;
    private const float TakeOff = 280f / 3.6f;

    private sealed class Crashable : IDisposable
    {
        public Crashable(bool runwayLayerNamed)
        {
            // The build callback creates the objects that the properties expose, so none of them
            // can be used before Create has returned.
            Rig = FlightRig.Create(
                tune: c => FlightRig.Set(c, "collisionCallbackFunction", "OnCrashed"),
                build: (s, a) =>
                {
                    if (runwayLayerNamed) s.Host.Layers.SetName(RunwayLayer, "Runway");
                    Runway = s.CreateObject("Runway");
                    Runway.Layer = RunwayLayer;
                    Grass = s.CreateObject("Grass");
                    Wheel = s.CreateObject("Wheel", a.Transform).AddComponent<WheelCollider>();
                    Wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
                    Hull = s.CreateObject("Hull", a.Transform).AddComponent<BoxCollider>();
                    Receiver = s.CreateObject("Receiver");
                    Probe = Receiver.AddComponent<MessageProbe>();
                });
            // Set after Create because Receiver is still null until the build callback has run.
            FlightRig.Set(Rig.Ctrl, "receiverCollisionEvent", Receiver);
        }

        public FlightRig Rig { get; }

        public GameObject Runway { get; private set; } = null!;

        public GameObject Grass { get; private set; } = null!;

        public WheelCollider Wheel { get; private set; } = null!;

        public BoxCollider Hull { get; private set; } = null!;

        public GameObject Receiver { get; private set; } = null!;

        public MessageProbe Probe { get; private set; } = null!;

        /// <summary>
        /// Anything but "wheel" gives the hull, and below anything but "runway" gives the grass, so
        /// a misspelt contact silently tests another case.
        /// </summary>
        public Component Own(string which) => which == "wheel" ? Wheel : Hull;

        public GameObject Other(string which) => which == "runway" ? Runway : Grass;

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(true, "wheel:runway", false)]
    [InlineData(true, "wheel:runway wheel:runway", false)]
    [InlineData(true, "", false)]                           // a report without points
    [InlineData(true, "wheel:grass", true)]
    [InlineData(true, "hull:runway", true)]                 // belly landing
    [InlineData(true, "hull:grass", true)]
    [InlineData(true, "wheel:runway hull:runway", true)]    // any point that is not a wheel on the runway
    [InlineData(true, "wheel:runway wheel:grass", true)]
    [InlineData(false, "wheel:runway", true)]               // no layer named "Runway": everything crashes
    public void Only_wheels_on_the_runway_touch_without_a_crash(bool runwayLayerNamed, string contacts, bool crash)
    {
        using var x = new Crashable(runwayLayerNamed);
        // Each word is own part:other object, so "wheel:runway hull:runway" becomes two contact
        // points in a single report. Removing empty entries turns "" into a report with no points.
        var points = contacts.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .Select(p => (x.Own(p[0]), x.Other(p[1])))
            .ToArray();
        x.Rig.Collide(points);
        Assert.Equal(crash, x.Rig.Ctrl.Crashed);
        // The message must agree with the flag: one when crashed, none otherwise.
        Assert.Equal(crash ? 1 : 0, x.Probe.CrashMessages);
    }

    [Fact]
    public void A_crash_is_declared_and_reported_once()
    {
        using var x = new Crashable(true);
        x.Rig.Collide((x.Hull, x.Grass));
        x.Rig.Collide((x.Hull, x.Runway));
        // A Move between the reports shows that flying on neither clears the crash nor lets it be
        // reported again.
        x.Rig.Move();
        x.Rig.Collide((x.Wheel, x.Grass));
        Assert.True(x.Rig.Ctrl.Crashed);
        Assert.Equal(1, x.Probe.CrashMessages);
    }

    [Fact]
    public void Collisions_do_not_crash_until_two_moves_have_run_after_a_reset()
    {
        using var x = new Crashable(true);
        var start = x.Rig.T.Scene.CreateObject("Start");
        x.Rig.Ctrl.ResetForTakeoff(start);
        // Two is the number of Move calls for which collisions stay harmless.
        Assert.Equal(2, x.Rig.Ctrl.ResetCounter);

        x.Rig.Collide((x.Hull, x.Grass));
        x.Rig.T.Frames(20); // time passes, but with no Move (input suspended) the counter stays
        x.Rig.Collide((x.Hull, x.Grass));
        Assert.False(x.Rig.Ctrl.Crashed);

        x.Rig.Move();
        x.Rig.Collide((x.Hull, x.Grass));
        Assert.False(x.Rig.Ctrl.Crashed);

        // The second Move brings the counter to 0, and the same contact that was ignored before
        // now crashes the aircraft.
        x.Rig.Move();
        Assert.Equal(0, x.Rig.Ctrl.ResetCounter);
        x.Rig.Collide((x.Hull, x.Grass));
        Assert.True(x.Rig.Ctrl.Crashed);
        Assert.Equal(1, x.Probe.CrashMessages);
    }

    /// <summary>
    /// The closed throttle depends on the input mode: an absolute setting becomes 0, while a rate
    /// of change becomes -1 so that the throttle keeps running down.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -1f)]
    public void After_a_crash_the_commands_freeze_the_throttle_closes_and_the_air_brakes_come_on(bool absolute, float throttleCommand)
    {
        using var x = new Crashable(true);
        var rig = x.Rig;
        // About 20° of bank, with the speed above take-off, so that the levelling yields non-zero
        // roll and pitch commands to freeze.
        var bank = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f);
        rig.Aircraft.Transform.Rotation = bank;
        rig.Body.Velocity = Vector3.Transform(Vector3.UnitZ, bank) * 1.2f * TakeOff;

        // Zero roll and pitch commands: the levelling writes its own values, and those freeze too.
        rig.Move(yaw: 0.3f, throttle: 0.8f);
        var (roll, pitch, yaw) = (rig.Ctrl.RollInput, rig.Ctrl.PitchInput, rig.Ctrl.YawInput);
        Assert.NotEqual(0f, roll);
        Assert.NotEqual(0f, pitch);

        rig.Collide((x.Hull, x.Grass));
        for (var i = 0; i < 5; i++)
        {
            // Every input differs from the frozen values, so a command that still got through
            // would show at once.
            rig.Move(roll: 1, pitch: -1, yaw: -1, throttle: 1, absolute: absolute, airBrakes: false);
            rig.T.Frame();
            Assert.Equal(roll, rig.Ctrl.RollInput);
            Assert.Equal(pitch, rig.Ctrl.PitchInput);
            Assert.Equal(yaw, rig.Ctrl.YawInput);
            Assert.Equal(throttleCommand, rig.Ctrl.ThrottleInput);
            Assert.True(rig.Ctrl.AirBrakes);
        }
    }

    [Fact]
    public void A_crashed_aircraft_gets_no_engine_or_lift_force()
    {
        // Gravity is off: only lift could push the body up, only thrust along the nose.
        using var flying = new Crashable(true);
        // The same aircraft in the same flight, one of them crashed; the flying one proves that
        // lift would show up at this speed.
        using var crashed = new Crashable(true);
        crashed.Rig.Collide((crashed.Hull, crashed.Grass));
        foreach (var x in new[] { flying, crashed })
        {
            x.Rig.Body.Velocity = new Vector3(0, 0, 1.2f * TakeOff);
            // A pitch command that is not exactly zero keeps the automatic pitch levelling out,
            // while being too small to matter itself.
            x.Rig.Move(pitch: 1e-9f);
            x.Rig.T.Frame();
        }
        Assert.True(flying.Rig.Body.Velocity.Y > 0.15f, $"lift {flying.Rig.Body.Velocity.Y}");
        Assert.InRange(crashed.Rig.Body.Velocity.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void The_first_two_moves_after_a_reset_zero_the_velocities_and_the_third_does_not()
    {
        using var rig = FlightRig.Create();
        var start = rig.T.Scene.CreateObject("Start");
        start.Transform.Position = new Vector3(10, 50, 20);
        start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Speed and throttle are raised first so that the zeros checked after the reset are a real
        // change.
        rig.Body.Velocity = new Vector3(0, 0, 60);
        rig.Move(throttle: 1);

        rig.Ctrl.ResetForTakeoff(start);
        Assert.Equal(start.Transform.Position, rig.Aircraft.Transform.Position);
        Assert.Equal(0f, rig.Ctrl.Throttle);
        Assert.Equal(0f, rig.Ctrl.ForwardSpeed);
        Assert.True(rig.Ctrl.GearDown);
        Assert.False(rig.Ctrl.Crashed);

        for (var call = 1; call <= 3; call++)
        {
            // Something moves the body between the calls: a push through the physics.
            rig.Body.AddForce(new Vector3(0, 0, 500));
            rig.Body.AddTorque(new Vector3(0, 300, 0));
            rig.T.Frame();
            // Confirms that the push took effect; otherwise the zero velocities after Move would
            // prove nothing.
            Assert.NotEqual(Vector3.Zero, rig.Body.Velocity);
            Assert.NotEqual(Vector3.Zero, rig.Body.AngularVelocity);
            rig.Move();
            // Calls 1 and 2 use up the reset counter and wipe out the push; on call 3 the counter
            // is 0 and the body keeps its motion.
            if (call <= 2)
            {
                Assert.Equal(Vector3.Zero, rig.Body.Velocity);
                Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
                Assert.Equal(0f, rig.Ctrl.ForwardSpeed);
            }
            else
            {
                Assert.NotEqual(Vector3.Zero, rig.Body.Velocity);
                Assert.True(rig.Ctrl.ForwardSpeed > 0f);
            }
        }
    }
}
