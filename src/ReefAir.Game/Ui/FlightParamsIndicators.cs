using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using ReefAir.Game.Flight;
using ReefAir.Game.World;

namespace ReefAir.Game.Ui;

/// <summary>
/// The in-flight instruments: throttle, altitude and height above ground, air-brake and gear states with
/// their on-screen switches, the blinking stall warning, the airspeed dial and the colour of the
/// camera-tracking button. At start it hands the on-screen joysticks and switch buttons to the aircraft on
/// touch builds (and with --touch), and hides them on a desktop flown by keyboard. It updates every frame
/// whatever screen is up; texts come from cached number strings, so a steady frame allocates nothing.
/// Every reference is optional: a missing label or joystick is skipped.
/// </summary>
public sealed class FlightParamsIndicators : Component
{
    public static readonly Color WarningColor = new(1f, 0.7f, 0f, 1f);

    /// <summary>The sprite of a switch in its on position.</summary>
    public const string SwitchOn = "_0001_Switch_right";

    public Label? ThrottleLabel;
    public Label? AltitudeLabel;
    public Label? GroundDistLabel;
    public Label? BrakesLabel;
    public Label? GearLabel;
    public Label? StallLabel;

    /// <summary>The airspeed in km/h as a number beside the dial (an addition for reading at a glance).</summary>
    public Label? SpeedLabel;

    public GameObject? SpeedIndicator;
    public float IndicatorAngleZeroSpeed = 120f;
    public float IndicatorAngleMaxSpeed = -120f;
    public float DialMaxSpeed = 1000f;

    public AxJoystick? ThrottleJoystick;
    public AxJoystick? RollPitchJoystick;
    public AxJoystick? YawJoystick;
    public Button? GearButton;
    public Button? BrakesButton;
    public GameObject? GearButtonLabel;
    public GameObject? BrakesButtonLabel;
    public Widget? CamTrackLabel;

    private AircraftController? aircraft;
    private float warningAnim;
    private Color defaultGearLabelColor = Color.White;
    private Color defaultBrakesLabelColor = Color.White;
    private Color defaultStallLabelColor = Color.White;
    private Color defaultCamTrackLabelColor = Color.White;
    private string defaultGearStr = "";
    private string defaultBrakesStr = "";
    private Sprite? gearBtnSprite;
    private Sprite? brakesBtnSprite;

    public Sprite? GearBtnSprite => gearBtnSprite;

    public Sprite? BrakesBtnSprite => brakesBtnSprite;

    /// <summary>Whether the on-screen controls were handed to the aircraft (false: hidden for the keyboard).</summary>
    public bool TouchControls { get; private set; }

    protected override void Start()
    {
        aircraft = FindFirst<AircraftController>();
        var a = aircraft?.GameObject;
        var input = aircraft?.GetComponent<AircraftUserInput>();
        TouchControls = !Useful.IsDesktopApp || (input?.TestMouseTouch ?? false);
        if (TouchControls)
        {
            SetReceiver(ThrottleJoystick, a);
            SetReceiver(RollPitchJoystick, a);
            SetReceiver(YawJoystick, a);
            if (GearButton is not null) GearButton.Target = a;
            if (BrakesButton is not null) BrakesButton.Target = a;
        }
        else
        {
            HideParent(ThrottleJoystick);
            HideParent(RollPitchJoystick);
            HideParent(YawJoystick);
            HideParent(GearButton);
            HideParent(BrakesButton);
        }
        brakesBtnSprite = BrakesButtonLabel?.GetComponent<Sprite>();
        gearBtnSprite = GearButtonLabel?.GetComponent<Sprite>();
        defaultBrakesStr = brakesBtnSprite?.SpriteName ?? "";
        defaultGearStr = gearBtnSprite?.SpriteName ?? "";
        defaultGearLabelColor = GearLabel?.Color ?? Color.White;
        defaultBrakesLabelColor = BrakesLabel?.Color ?? Color.White;
        defaultStallLabelColor = StallLabel?.Color ?? Color.White;
        defaultCamTrackLabelColor = CamTrackLabel?.Color ?? Color.White;
    }

    private static void SetReceiver(AxJoystick? joystick, GameObject? receiver)
    {
        if (joystick is not null) joystick.eventReceiver = receiver;
    }

    private static void HideParent(Component? c) => (c?.Transform.Parent?.GameObject ?? c?.GameObject)?.SetActive(false);

    /// <summary>Re-centres the joysticks that have been pressed; the menus call it at every flight start.</summary>
    public void Reset()
    {
        ThrottleJoystick?.ResetThumbPos();
        RollPitchJoystick?.ResetThumbPos();
        YawJoystick?.ResetThumbPos();
    }

    public void ChangeCamTrackLabelColor(bool activated)
    {
        if (CamTrackLabel is not null) CamTrackLabel.Color = activated ? WarningColor : defaultCamTrackLabelColor;
    }

    protected override void Update()
    {
        var a = aircraft;
        if (a is null) return;
        SetText(ThrottleLabel, NumberText.Get(NumberText.Round(a.Throttle * 100f), "%"));
        SetText(AltitudeLabel, NumberText.Get(NumberText.Round(a.Altitude), "m"));
        SetText(GroundDistLabel, NumberText.Get(NumberText.Round(a.GroundDist), "m"));
        SetText(SpeedLabel, NumberText.Get(NumberText.Round(a.ForwardSpeed * 3.6f)));
        SetText(BrakesLabel, a.AirBrakes ? "ON" : "OFF");
        SetText(GearLabel, a.GearDown ? "DOWN" : "UP");

        warningAnim = (warningAnim + 2f * Time.DeltaTime) % 1f;
        if (warningAnim < 0f || !float.IsFinite(warningAnim)) warningAnim = 0f;

        var tut = Tutorial.Of(Host);
        var limit = 1.35f * a.TakeOffSpeed;
        if (a.GearDown && a.ForwardSpeed <= limit)
        {
            SetSprite(gearBtnSprite, SwitchOn);
        }
        else
        {
            SetSprite(gearBtnSprite, defaultGearStr);
            if (GearLabel is not null) GearLabel.Color = defaultGearLabelColor;
            if (tut is not null)
            {
                if (a.GearDown)
                {
                    if (tut.m_LandingGear && !tut.m_ReduceHeight)
                    {
                        tut.m_ReduceHeight = true;
                        tut.SetTutorialState(TutorialSteps.ReduceHeight);
                    }
                }
                else if (tut.m_SpeedCheckLanding && !tut.m_LandingGear)
                {
                    tut.m_LandingGear = true;
                    tut.SetTutorialState(TutorialSteps.LandingGear);
                }
            }
        }

        if (a.AirBrakes)
        {
            SetSprite(brakesBtnSprite, SwitchOn);
            if (tut is not null && tut.m_AirBrakesOn && !tut.m_SpeedCheckLanding)
            {
                tut.m_SpeedCheckLanding = true;
                tut.SetTutorialState(TutorialSteps.SpeedCheckLanding);
            }
        }
        else
        {
            SetSprite(brakesBtnSprite, defaultBrakesStr);
            if (BrakesLabel is not null) BrakesLabel.Color = defaultBrakesLabelColor;
        }

        if (StallLabel is not null)
        {
            // The flight model's own rule, which keeps the warning off on a wreck.
            var stalling = a.IsStalling;
            if (stalling)
            {
                if (!StallLabel.Enabled) StallLabel.Enabled = true;
                StallLabel.Color = warningAnim > 0.5f ? WarningColor : defaultStallLabelColor;
            }
            else if (StallLabel.Enabled)
            {
                StallLabel.Enabled = false;
            }
        }

        if (SpeedIndicator is not null)
        {
            // A dial without a scale (maximum 0) rests at its zero mark instead of turning to NaN.
            var fraction = DialMaxSpeed > 0f ? a.ForwardSpeed * 3.6f / DialMaxSpeed : 0f;
            var angle = IndicatorAngleZeroSpeed + fraction * (IndicatorAngleMaxSpeed - IndicatorAngleZeroSpeed);
            var e = SpeedIndicator.Transform.LocalEulerAngles;
            SpeedIndicator.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, angle);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static void SetSprite(Sprite? sprite, string name)
    {
        if (sprite is not null) sprite.SpriteName = name;
    }
}
