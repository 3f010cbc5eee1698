/*
 * Builds the panel that the instrument tests read and lets them drive it through the aircraft's
 * state. Create passes FlightRig.Create a callback that adds the widgets and wires them into
 * FlightParamsIndicators, then wraps flight and panel in one HudRig. The wiring has to be finished
 * inside the callback, before the first frame, because the panel takes its scene colours and touch
 * mode at the start. Disposing the rig disposes the flight beneath it.
 */
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using ReefAir.Game.Flight;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>
/// A flight model with a small instrument panel around it: the readout labels, the two switch buttons with
/// their switch sprites, a camera-track label, the dial needle and three joysticks, each in a group of its
/// own as in the game scene. Started by one frame.
/// </summary>
internal sealed class HudRig : IDisposable
{
    private HudRig(FlightRig flight, FlightParamsIndicators hud)
    {
        Flight = flight;
        Hud = hud;
    }

    public FlightRig Flight { get; }

    public FlightParamsIndicators Hud { get; }

    /// <summary>
    /// This is the controller that holds the flight state; the on-screen controls are checked
    /// against Flight.Aircraft instead.
    /// </summary>
    public AircraftController Aircraft => Flight.Ctrl;

    public static readonly Color GearColor = Color.FromHex("#5EE08A");
    public static readonly Color CamColor = Color.FromHex("#F4F7FA");

    public static HudRig Create(bool touch = false, Action<FlightParamsIndicators>? tune = null)
    {
        // Assigned inside the callback, so FlightRig.Create must have run it before returning, or
        // the rig would be built with a null Hud.
        FlightParamsIndicators hud = null!;
        var flight = FlightRig.Create(build: (s, aircraft) =>
        {
            var input = aircraft.AddComponent<AircraftUserInput>();
            input.TestMouseTouch = touch;
            var root = s.CreateObject("UI Root").AddComponent<UiRoot>();
            var menus = s.CreateObject("Menus");
            hud = menus.AddComponent<FlightParamsIndicators>();
            Label L(string name) => Add<Label>(s, root.Transform, name);
            hud.ThrottleLabel = L("Throttle");
            hud.AltitudeLabel = L("Altitude");
            hud.GroundDistLabel = L("Ground");
            hud.BrakesLabel = L("Brakes");
            hud.GearLabel = L("Gear");
            hud.GearLabel.Color = GearColor;
            hud.StallLabel = L("Stall");
            // Starts disabled, so a test that finds it enabled knows the panel did it.
            hud.StallLabel.Enabled = false;
            hud.CamTrackLabel = L("Track");
            hud.CamTrackLabel.Color = CamColor;
            hud.SpeedIndicator = Add<Sprite>(s, root.Transform, "Needle").GameObject;
            (hud.GearButton, hud.GearButtonLabel) = Switch(s, root.Transform, "Gear Switch");
            (hud.BrakesButton, hud.BrakesButtonLabel) = Switch(s, root.Transform, "Brakes Switch");
            hud.ThrottleJoystick = Stick(s, root.Transform, "Throttle Stick");
            hud.RollPitchJoystick = Stick(s, root.Transform, "Roll Pitch Stick");
            hud.YawJoystick = Stick(s, root.Transform, "Yaw Stick");
            // Runs last, so a test's settings, such as DialMaxSpeed, override the ones above and
            // are still in place before the first frame.
            tune?.Invoke(hud);
        });
        return new HudRig(flight, hud);
    }

    private static T Add<T>(Scene s, Transform parent, string name) where T : Widget, new() => s.CreateObject(name, parent).AddComponent<T>();

    /// <summary>
    /// The group is the button's direct parent, which the touch test expects to see switched on and
    /// off. The sprite starts in the left, or off, position.
    /// </summary>
    private static (Button, GameObject) Switch(Scene s, Transform parent, string name)
    {
        var group = s.CreateObject(name, parent);
        var button = Add<Button>(s, group.Transform, "Button");
        var sprite = Add<Sprite>(s, button.Transform, "Switch");
        sprite.SpriteName = "_0000_Switch_left";
        return (button, sprite.GameObject);
    }

    /// <summary>
    /// The joystick component sits on the base, not the thumb, so its Transform.Parent is the group
    /// of its own.
    /// </summary>
    private static AxJoystick Stick(Scene s, Transform parent, string name)
    {
        var group = s.CreateObject(name, parent);
        var bg = Add<Widget>(s, group.Transform, "Base");
        var thumb = Add<Widget>(s, bg.Transform, "Thumb");
        thumb.Width = thumb.Height = 40;
        var stick = bg.GameObject.AddComponent<AxJoystick>();
        stick.thumb = thumb;
        return stick;
    }

    /// <summary>Puts the flight model in a state and runs one frame.</summary>
    public void Show(float throttle = 0, float altitude = 0, float ground = 0, float speed = 0, bool brakes = false, bool gearDown = true, bool crashed = false)
    {
        // Arguments left out go back to their defaults instead of keeping the last call's values:
        // Show(speed: 5) also lowers the gear, releases the brakes and sets the ground distance to
        // 0, where no stall warning shows.
        Aircraft.SetStateForTests(throttle: throttle, altitude: altitude, groundDist: ground, forwardSpeed: speed, airBrakes: brakes, gearDown: gearDown, crashed: crashed);
        Flight.T.Frame();
    }

    public void Dispose() => Flight.Dispose();
}
