using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Game.Assists;
using ReefAir.Game.Ui;
using ReefAir.Game.World;

namespace ReefAir.Game.Flight;

/// <summary>
/// Turns the player's controls into flight-model commands, once per physics step. Desktop mode reads the
/// six named axes every step (throttle as a rate); touch mode keeps what the on-screen controls last sent
/// by named message (throttle as a target). The menus switch it on and off with <see cref="Suspended"/>.
/// </summary>
public sealed class AircraftUserInput : Component
{
    /// <summary>While true nothing drives the flight model.</summary>
    public bool Suspended = true;

    /// <summary>On a desktop build, fly with the on-screen controls (worked by mouse).</summary>
    public bool TestMouseTouch;

    private AircraftController? aircraftCtrl;
    private FlightAssists? assists;
    private float roll;
    private float pitch;
    private float yaw;
    private float throttle;
    private bool airBrakes;
    private bool gear;

    // A tap of the gear key shorter than a frame must still reach a physics step, also in frames that run
    // no step (above 50 frames per second): it is latched here until the next step consumes it.
    private bool gearKeyLatched;
    private long lastStepFrame = -1;

    public bool DesktopMode => Useful.IsDesktopApp && !TestMouseTouch;

    protected override void Start()
    {
        aircraftCtrl = GetComponent<AircraftController>();
        assists = GetComponent<FlightAssists>();
    }

    public void Reset()
    {
        airBrakes = false;
        gear = false;
        gearKeyLatched = false;
        roll = pitch = yaw = throttle = 0f;
    }

    protected override void Update()
    {
        // Only when this frame ran no step that already read the key, and never while suspended: a G pressed
        // on the pause menu (or for the banners in the menus) must not move the gear when flying resumes.
        if (!Suspended && DesktopMode && lastStepFrame != Time.FrameCount && Host.Input.GetAxis("Gear") > 0f) gearKeyLatched = true;
    }

    protected override void FixedUpdate()
    {
        if (Suspended || aircraftCtrl is null) return;
        var dt = Time.FixedDeltaTime;
        var throttleAbsolute = true;
        if (DesktopMode)
        {
            var input = Host.Input;
            roll = input.GetAxis("Roll");
            pitch = input.GetAxis("Pitch");
            yaw = input.GetAxis("Yaw");
            throttle = input.GetAxis("Throttle");
            gear = input.GetAxis("Gear") > 0f || gearKeyLatched;
            airBrakes = input.GetAxis("Brakes") > 0f;
            throttleAbsolute = false;
            // The keys move the throttle rather than set it: pushing it up is the first throttle step,
            // and the aircraft's throttle setting is what has been brought back to idle.
            FireThrottleSteps(throttle > 0f, aircraftCtrl.Throttle);
        }
        gearKeyLatched = false;
        lastStepFrame = Time.FrameCount;
        // The assists edit this step's commands only: the stored ones stay what the player gave.
        var c = new FlightCommands
        {
            Roll = roll, Pitch = pitch, Yaw = yaw, Throttle = throttle,
            ThrottleAbsolute = throttleAbsolute, AirBrakes = airBrakes, Gear = gear,
        };
        assists?.Apply(ref c);
        aircraftCtrl.Move(dt, c.Roll, c.Pitch, c.Yaw, c.Throttle, c.ThrottleAbsolute, c.AirBrakes, c.Gear);
        gear = false;
    }

    private void ReceiveRollPitchInput(Vector2 input)
    {
        roll = input.X;
        pitch = input.Y;
    }

    private void ReceiveThrottleInput(Vector2 input)
    {
        throttle = input.Y;
        FireThrottleSteps(input.Y > 0f, throttle);
    }

    /// <summary>The tutorial's throttle steps, from the touch stick (its position) or the keys (their push and the
    /// aircraft's setting), so that a run can be finished with either.</summary>
    private void FireThrottleSteps(bool throttleUp, float throttleSetting)
    {
        var tut = Tutorial.Of(Host);
        if (tut is null) return;
        if (throttleUp && !tut.m_SpeedChecked)
        {
            tut.SetTutorialState(TutorialSteps.SpeedCheck);
            tut.m_SpeedChecked = true;
        }
        if (throttleSetting <= 0.2f && !tut.m_AirBrakesOn && tut.m_ThrottleToZero)
        {
            tut.SetTutorialState(TutorialSteps.AirBrakesOn);
            tut.m_AirBrakesOn = true;
        }
    }

    private void ReceiveYawInput(Vector2 input) => yaw = input.X;

    private void ReceiveGearInput() => gear = true;

    private void ReceiveBrakeInput() => airBrakes = !airBrakes;

    // Read-outs for instruments and tests.
    internal (float Roll, float Pitch, float Yaw, float Throttle, bool AirBrakes, bool Gear) Stored => (roll, pitch, yaw, throttle, airBrakes, gear);
}
