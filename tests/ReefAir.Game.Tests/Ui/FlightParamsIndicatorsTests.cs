/*
 * Checks the flight instrument panel: rounded readouts, gear and brake switches, stall warning,
 * dial needle, tutorial trigger and touch controls. Most tests build a HudRig and call its Show,
 * which puts the aircraft in a state and runs one frame, then read the labels and sprites which
 * that frame updated. Colours the panel restores are those HudRig gave the labels before the first
 * frame.
 */
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

public class FlightParamsIndicatorsTests
{
    /// <summary>
    /// Halves round up: 1234.5 reads 1235, where rounding to even would give 1234. An altitude of
    /// -0.3 reads "0m", with no minus sign.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool, string, string, string, string, string> Readouts => new()
    {
        { 0.456f, 12.4f, 7.5f, false, true, "46%", "12m", "8m", "OFF", "DOWN" },
        { 1f, 1234.5f, 0.49f, true, false, "100%", "1235m", "0m", "ON", "UP" },
        { 0f, -0.3f, 0f, false, false, "0%", "0m", "0m", "OFF", "UP" },
    };

    [Theory]
    [MemberData(nameof(Readouts))]
    public void ReadoutsShowRoundedNumbersAndStates(float throttle, float altitude, float ground, bool brakes, bool gear, string t, string a, string g, string b, string gr)
    {
        using var rig = HudRig.Create();
        rig.Show(throttle: throttle, altitude: altitude, ground: ground, brakes: brakes, gearDown: gear);
        var h = rig.Hud;
        Assert.Equal([t, a, g, b, gr], new[] { h.ThrottleLabel!.Text, h.AltitudeLabel!.Text, h.GroundDistLabel!.Text, h.BrakesLabel!.Text, h.GearLabel!.Text });
    }

    /// <summary>
    /// With a take-off speed of 40 m/s the switch is still on at 54 and off at 54.1, so the limit
    /// is about 1.35 times the take-off speed and 54 itself counts as below it.
    /// </summary>
    [Theory]
    [InlineData(54f, true, FlightParamsIndicators.SwitchOn)]
    [InlineData(54.1f, true, "_0000_Switch_left")]
    [InlineData(10f, false, "_0000_Switch_left")]
    public void TheGearSwitchIsOnOnlyWithTheGearDownBelowTheWarningSpeed(float speed, bool gearDown, string sprite)
    {
        using var rig = HudRig.Create();
        rig.Aircraft.SetStateForTests(takeOffSpeedMs: 40f);
        // Black differs from the scene colour, so a label left alone can be told from one
        // restored. It is set after Create because the panel has by then taken GearColor as the
        // colour to return to.
        rig.Hud.GearLabel!.Color = Color.Black;
        rig.Show(speed: speed, gearDown: gearDown);
        Assert.Equal(sprite, rig.Hud.GearBtnSprite!.SpriteName);
        // Above the limit or with the gear up the label returns to its scene colour; below it is left alone.
        Assert.Equal(sprite == FlightParamsIndicators.SwitchOn ? Color.Black : HudRig.GearColor, rig.Hud.GearLabel.Color);
    }

    [Fact]
    public void TheBrakeSwitchFollowsTheAirBrakes()
    {
        using var rig = HudRig.Create();
        rig.Show(brakes: true);
        Assert.Equal(FlightParamsIndicators.SwitchOn, rig.Hud.BrakesBtnSprite!.SpriteName);
        // The same rig goes from on to off, so the left sprite has to be put back and is not just
        // the one HudRig started with.
        rig.Show(brakes: false);
        Assert.Equal("_0000_Switch_left", rig.Hud.BrakesBtnSprite.SpriteName);
    }

    /// <summary>
    /// The ground distance must exceed 2: exactly 2 stays quiet and 2.01 warns at the same low
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, false, false)]
    [InlineData(2.01f, 1f, false, true)]
    [InlineData(0f, 1f, false, false)]
    [InlineData(100f, 200f, false, false)]
    [InlineData(100f, 1f, true, false)] // a wreck is not stalling
    public void TheStallWarningShowsOnlyWhenSlowAndClearOfTheGround(float ground, float speed, bool crashed, bool shown)
    {
        using var rig = HudRig.Create();
        rig.Show(ground: ground, speed: speed, crashed: crashed);
        Assert.Equal(shown, rig.Hud.StallLabel!.Enabled);
    }

    [Fact]
    public void TheStallWarningBlinksAQuarterSecondOnAndOff()
    {
        using var rig = HudRig.Create();
        var colours = new List<bool>();
        // Each pass keeps the stall condition true, so only the blink can change the colour.
        for (var i = 0; i < 50; i++)
        {
            rig.Show(ground: 100f, speed: 1f);
            colours.Add(rig.Hud.StallLabel!.Color == FlightParamsIndicators.WarningColor);
        }
        // 50 frames of 0.02 s: four half-periods, about 12 frames each in each colour.
        var changes = colours.Zip(colours.Skip(1)).Count(p => p.First != p.Second);
        // A quarter second is 12.5 frames, so colour changes fall near frames 12, 25 and 37; the
        // range leaves room for the phase at which the blink starts.
        Assert.InRange(changes, 3, 5);
        Assert.InRange(colours.Count(c => c), 20, 30);
    }

    /// <summary>
    /// The needle sweeps from 120° at rest to -120° at full scale, that is 120 - 240 × km/h ÷
    /// DialMaxSpeed: 500 of 1000 km/h gives 0. A DialMaxSpeed of 0 leaves the needle at 120.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f, 120f)]
    [InlineData(500f / 3.6f, 1000f, 0f)]
    [InlineData(1000f / 3.6f, 1000f, -120f)]
    [InlineData(100f, 0f, 120f)]
    public void TheDialNeedleTurnsWithTheAirspeed(float speed, float dialMax, float angle)
    {
        using var rig = HudRig.Create(tune: h => h.DialMaxSpeed = dialMax);
        rig.Show(speed: speed);
        var z = rig.Hud.SpeedIndicator!.Transform.LocalEulerAngles.Z;
        // Euler angles may come back as 240 where -120 is expected; the remainder by 360 folds
        // that difference of 360 to 0.
        Assert.Equal(0f, Math.Abs(Math.IEEERemainder(z - angle, 360.0)), 0.05f);
    }

    [Fact]
    public void CameraTrackingTintsItsLabelAndRestoresTheSceneColour()
    {
        using var rig = HudRig.Create();
        // No frame is run here: the call itself must change the colour.
        rig.Hud.ChangeCamTrackLabelColor(true);
        Assert.Equal(FlightParamsIndicators.WarningColor, rig.Hud.CamTrackLabel!.Color);
        rig.Hud.ChangeCamTrackLabelColor(false);
        Assert.Equal(HudRig.CamColor, rig.Hud.CamTrackLabel.Color);
    }

    [Fact]
    public void TheFirstFrameWithAirBrakesAfterTheirHintFiresTheLandingSpeedStepOnce()
    {
        using var rig = HudRig.Create(tune: _ => { });
        var tutorial = rig.Flight.T.Scene.CreateObject("Tutorial").AddComponent<Tutorial>();
        rig.Flight.T.Frame();
        tutorial.InitializeTutorial();
        tutorial.m_AirBrakesOn = true;
        rig.Show(brakes: true);
        Assert.True(tutorial.m_SpeedCheckLanding);
        Assert.Equal(TutorialSteps.SpeedCheckLanding, tutorial.m_tutorialSteps);
        // Moving the tutorial to another step makes a second firing visible, since it would set
        // SpeedCheckLanding again.
        tutorial.m_tutorialSteps = TutorialSteps.Throttle;
        rig.Show(brakes: true);
        Assert.Equal(TutorialSteps.Throttle, tutorial.m_tutorialSteps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnScreenControlsGoToTheAircraftOnlyWhenFlownByTouch(bool touch)
    {
        using var rig = HudRig.Create(touch);
        var h = rig.Hud;
        Assert.Equal(touch, h.TouchControls);
        // The group around each control is what gets switched on or off, hence the look at the
        // parent and not at the control.
        Assert.Equal(touch, h.ThrottleJoystick!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(touch, h.GearButton!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(touch ? rig.Flight.Aircraft : null, h.RollPitchJoystick!.eventReceiver);
        Assert.Equal(touch ? rig.Flight.Aircraft : null, h.BrakesButton!.Target);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var rig = HudRig.Create();
        // These frames let one-time work happen before measuring and, at 0.02 s each, last longer
        // than one full blink. Ground 250 and speed 1 keep the stall warning blinking, so the
        // measured frames cover that path as well.
        for (var i = 0; i < 30; i++) rig.Show(throttle: 0.5f, altitude: 300f, ground: 250f, speed: 1f, brakes: true);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 60; i++) rig.Show(throttle: 0.5f, altitude: 300f, ground: 250f, speed: 1f, brakes: true);
        }));
    }
}
