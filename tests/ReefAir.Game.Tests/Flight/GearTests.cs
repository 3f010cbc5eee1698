/*
 * Follows the landing gear from a player's request to its effect on the wheels, and checks
 * steering and braking. A request is a message to the input component, which passes it to the
 * flight model's Move on the next step; that starts the clip, and the clip's events at its two
 * ends switch the gear between up and down. Tests therefore run a frame after a request before
 * looking at the result. The steering and brake tests suspend the input component and call Move
 * themselves.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Animation;
using ReefAir.Engine.Physics;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>Landing gear movement through its clip's events, the wheels' radius, brakes and nose-wheel steering.</summary>
public class GearTests
{
    private const float TakeOff = 280f / 3.6f;
    /// <summary>
    /// Seconds. The waits below are shares of this length, so they keep their place in the clip if
    /// it changes.
    /// </summary>
    private const float ClipLength = 1f;

    /// <summary>A rig with a gear clip, a "Gear" group, a nose and a main wheel, the message probe, and the
    /// player input in touch mode driving <c>Move</c> every step (a gear request is a message to it).</summary>
    private static FlightRig Geared(float height = 100f, bool withGround = false)
    {
        // The build callback runs before the rig's first frame, so the wheels, clip and references
        // are in place when the components start.
        return FlightRig.Create(
            tune: c => FlightRig.Set(c, "gearCallbackFunction", "OnGearMoved"),
            build: (s, a) =>
            {
                // The outer call's parent is the new "Gear" group, so "Leg" hangs below the part
                // that the clip swings and the flight model hides.
                s.CreateObject("Leg", s.CreateObject("Gear", a.Transform).Transform);
                a.AddComponent<AnimationPlayer>().Clip = FlightRig.GearClip(ClipLength);
                var wheels = s.CreateObject("Wheels", a.Transform);
                var nose = s.CreateObject("Nose Wheel", wheels.Transform).AddComponent<WheelCollider>();
                // The nose points along +Z, so this wheel sits 2 ahead of the origin and the main
                // wheel 1 behind it.
                nose.Transform.LocalPosition = new Vector3(0, -1, 2);
                s.CreateObject("Main Wheel", wheels.Transform).AddComponent<WheelCollider>().Transform.LocalPosition = new Vector3(0, -1, -1);
                a.AddComponent<MessageProbe>();
                var input = a.AddComponent<AircraftUserInput>();
                input.TestMouseTouch = true;
                input.Suspended = false;
                var ctrl = a.GetComponent<AircraftController>()!;
                // These fields are set by name through reflection, so renaming one in the
                // controller fails at run time with a MissingFieldException, not at build time.
                FlightRig.Set(ctrl, "gearParentObject", a.FindChild("Gear"));
                FlightRig.Set(ctrl, "steerableWheel", nose);
                if (withGround)
                {
                    var ground = s.CreateObject("Ground");
                    ground.Transform.Position = new Vector3(0, -1, 0);
                    ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
                }
            },
            position: new Vector3(0, height, 0));
    }

    /// <summary>
    /// The lookup has to find the group while it is hidden too, since tests read ActiveSelf through
    /// it after a retraction.
    /// </summary>
    private static GameObject GearParent(FlightRig rig) => rig.Aircraft.FindChild("Gear")!;

    private static MessageProbe Probe(FlightRig rig) => rig.Aircraft.GetComponent<MessageProbe>()!;

    private static AnimationPlayer Clip(FlightRig rig) => rig.Aircraft.GetComponent<AnimationPlayer>()!;

    /// <summary>
    /// The receiver is found by its name as a string, so that method and this text must be renamed
    /// together.
    /// </summary>
    private static void RequestGear(FlightRig rig) => rig.Aircraft.SendMessage("ReceiveGearInput");

    /// <summary>
    /// The gear moves only with a ground distance above 1, so height 6, which gives exactly 1, is
    /// refused.
    /// </summary>
    [Theory]
    // default clearance 4; the ground ray starts 1 below the origin: ground distance = height − 5
    [InlineData(5.5f, false)] // 0.5 above the ground
    [InlineData(6f, false)]   // exactly 1: still on the ground
    [InlineData(6.5f, true)]
    public void A_gear_request_near_the_ground_does_nothing_not_even_the_message(float height, bool moves)
    {
        using var rig = Geared(height, withGround: true);
        RequestGear(rig);
        rig.T.Frame();
        Assert.Equal(height - 5f, rig.Ctrl.GroundDist, 3);
        Assert.Equal(moves, Clip(rig).IsPlaying);
        Assert.Equal(moves ? 1 : 0, Probe(rig).GearMessages);
        // This holds even when the request is accepted: one frame is 0.02 s into a 1 s clip, far
        // from the event that marks the gear as up.
        Assert.True(rig.Ctrl.GearDown);
    }

    [Fact]
    public void The_gear_retracts_and_extends_through_the_clips_events()
    {
        using var rig = Geared();
        // The same wheel list is read through the whole cycle, so it must stay valid while the
        // gear is hidden.
        var wheels = rig.Ctrl.Wheels;
        Assert.Equal(2, wheels.Count);

        RequestGear(rig);
        rig.T.Frame();
        Assert.True(Clip(rig).IsPlaying);
        Assert.Equal(1, Probe(rig).GearMessages);

        // Retracting: still down until the clip's end, and further requests are dropped.
        rig.T.RunSeconds(0.5f * ClipLength);
        RequestGear(rig);
        rig.T.Frame();
        Assert.Equal(1, Probe(rig).GearMessages);
        Assert.True(rig.Ctrl.GearDown);
        Assert.All(wheels, w => Assert.Equal(0.4f, w.Radius));
        Assert.True(GearParent(rig).ActiveSelf);

        // With the half second and the two frames before it, this brings the time since the
        // request to about 1.14 s, past the clip's end.
        rig.T.RunSeconds(0.6f * ClipLength);
        Assert.False(Clip(rig).IsPlaying);
        Assert.False(rig.Ctrl.GearDown);
        Assert.All(wheels, w => Assert.Equal(0f, w.Radius));
        // The end event clears GearDown and the wheel radius, but the group is hidden only by a
        // later step, hence the extra frame.
        rig.T.Frame();
        Assert.False(GearParent(rig).ActiveSelf);
        Assert.All(wheels, w => Assert.Equal(0f, w.Radius));

        // Extending: the parts show at once, the gear counts as down only when the clip is back at its start.
        RequestGear(rig);
        rig.T.Frame();
        Assert.Equal(2, Probe(rig).GearMessages);
        Assert.True(Clip(rig).IsPlaying);
        Assert.True(GearParent(rig).ActiveSelf);
        rig.T.RunSeconds(0.5f * ClipLength);
        Assert.False(rig.Ctrl.GearDown);
        Assert.All(wheels, w => Assert.Equal(0f, w.Radius));

        rig.T.RunSeconds(0.6f * ClipLength);
        Assert.False(Clip(rig).IsPlaying);
        Assert.True(rig.Ctrl.GearDown);
        // The radius comes back in a step after the event, not with it, so it is read one frame
        // later.
        rig.T.Frame();
        Assert.All(wheels, w => Assert.Equal(0.4f, w.Radius));
        Assert.True(GearParent(rig).ActiveSelf);
        Assert.Equal(Quaternion.Identity, GearParent(rig).Transform.LocalRotation);
    }

    [Fact]
    public void The_reset_puts_a_retracted_gear_down_at_once()
    {
        using var rig = Geared();
        RequestGear(rig);
        // Half a clip length more than the retraction needs, which leaves time for the group to be
        // hidden as well.
        rig.T.RunSeconds(1.5f * ClipLength);
        Assert.False(rig.Ctrl.GearDown);
        Assert.False(GearParent(rig).ActiveSelf);

        // No frame runs between this call and the checks below, so the reset itself must set the
        // state, show the group and turn it back, without playing the clip.
        rig.Ctrl.ResetForTakeoff(rig.T.Scene.CreateObject("Start"));
        Assert.True(rig.Ctrl.GearDown);
        Assert.True(GearParent(rig).ActiveSelf);
        Assert.Equal(Quaternion.Identity, GearParent(rig).Transform.LocalRotation);
        Assert.All(rig.Ctrl.Wheels, w => Assert.Equal(0f, w.Radius)); // until the next step
        rig.T.Frame();
        Assert.All(rig.Ctrl.Wheels, w => Assert.Equal(0.4f, w.Radius));
    }

    /// <summary>
    /// The angle is 70 degrees times the cube of yaw after fading: yaw 0.5 at rest gives 70 × 0.125
    /// = 8.75. Full yaw at half take-off speed gives the same, because the fade comes before the
    /// cube; after it, the angle would be 35. Above take-off speed the fade stops at 0, or 1.5
    /// would steer the wrong way by 8.75.
    /// </summary>
    [Theory]
    // yaw, speed as a share of take-off speed → nose-wheel angle (degrees)
    [InlineData(1f, 0f, 70f)]
    [InlineData(-1f, 0f, -70f)]
    [InlineData(0.5f, 0f, 8.75f)]
    [InlineData(-0.5f, 0f, -8.75f)]
    [InlineData(1f, 0.5f, 8.75f)]  // half yaw authority left at half take-off speed
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 1.5f, 0f)]
    public void The_nose_wheel_steers_with_the_cube_of_yaw_fading_to_take_off_speed(float yaw, float speed, float degrees)
    {
        using var rig = Geared();
        rig.Aircraft.GetComponent<AircraftUserInput>()!.Suspended = true;
        rig.Body.Velocity = new Vector3(0, 0, speed * TakeOff);
        rig.Move(yaw: yaw);
        // Single fails the test if the name is missing or found twice. The angle is read with no
        // frame in between, so Move itself must set it.
        var nose = rig.Ctrl.Wheels.Single(w => w.Name == "Nose Wheel");
        var main = rig.Ctrl.Wheels.Single(w => w.Name == "Main Wheel");
        Assert.Equal(degrees, nose.SteerAngle, 3);
        Assert.Equal(0f, main.SteerAngle);
    }

    /// <summary>
    /// The torque goes to the nose wheel as well as the main wheel, and releasing the switch must
    /// leave exactly 0, or the wheels would drag on the take-off run.
    /// </summary>
    [Theory]
    [InlineData(true, 40f)]
    [InlineData(false, 0f)]
    public void The_air_brake_switch_is_also_the_wheel_brake(bool airBrakes, float torque)
    {
        using var rig = Geared();
        rig.Aircraft.GetComponent<AircraftUserInput>()!.Suspended = true;
        rig.Move(airBrakes: airBrakes);
        Assert.All(rig.Ctrl.Wheels, w => Assert.Equal(torque, w.BrakeTorque));
    }
}
