using System.Numerics;
using ReefAir.Engine.Input;
using ReefAir.Engine.Ui;
using ReefAir.Game.Assists;
using ReefAir.Game.Flight;
using ReefAir.Game.Tests.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>The assists' cues on the island's in-flight screen.</summary>
public class ApproachCuesTests
{
    [Fact]
    public void The_gear_reminder_shows_on_a_low_sinking_flight_and_names_the_button_of_the_device_in_use()
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var c = t.Scene.FindFirst<AircraftController>()!;
        c.GetComponent<AircraftUserInput>()!.Suspended = false;
        var cues = t.Scene.FindFirst<ApproachCues>()!;
        var label = cues.GearReminder!;
        HandlingTests.PutInCruise(t, c);
        Assert.False(label.Enabled);

        c.Transform.Position = c.Transform.Position with { Y = 110f };
        c.Body!.Velocity = c.Transform.Forward * 60f - new Vector3(0, 3f, 0);
        t.Frames(3);
        Assert.True(label.Enabled);
        Assert.Equal("GEAR DOWN – press G", label.Text);

        // A pad player who chose the light assists (a pad's default is none): the hint names the pad's button.
        c.GetComponent<FlightAssists>()!.Choose(AssistLevel.Light);
        t.Input.HoldPadButton(GamepadButton.West); // any pad button makes the pad the device in use
        c.Body.Velocity = c.Transform.Forward * 60f - new Vector3(0, 3f, 0);
        t.Frames(2);
        Assert.True(label.Enabled);
        Assert.Equal(InputDeviceKind.Gamepad, t.Host.Input.ActiveDevice);
        Assert.Equal("GEAR DOWN – press Y", label.Text);
        Assert.False(cues.GlidePath!.ActiveSelf); // no route: no runway to glide to

        // Keys, then the pad again: the pad's text is the one written before, not a new one built mid-approach.
        var padText = label.Text;
        t.Input.ReleasePadButton(GamepadButton.West);
        t.Input.Tap(Key.F10); // a key that flies nothing
        c.Body.Velocity = c.Transform.Forward * 60f - new Vector3(0, 3f, 0);
        t.Frames(2);
        Assert.Equal(InputDeviceKind.Keyboard, t.Host.Input.ActiveDevice);
        Assert.Equal("GEAR DOWN – press G", label.Text);
        t.Input.HoldPadButton(GamepadButton.West);
        c.Body.Velocity = c.Transform.Forward * 60f - new Vector3(0, 3f, 0);
        t.Frames(2);
        Assert.Same(padText, label.Text);
    }

    [Theory]
    [InlineData(0.75f, 28f)]    // half the scale above the path: the marker half way up
    [InlineData(-3f, -56f)]     // beyond the scale: at its end
    [InlineData(0f, 0f)]
    public void The_glide_path_marker_stands_as_far_above_the_centre_as_the_aircraft_is_above_the_path(float error, float expectedY)
    {
        using var t = GameScenes.Load("island");
        t.Frame();
        var cues = t.Scene.FindFirst<ApproachCues>()!;
        var marker = cues.GlidePathMarker!;
        var state = new GlidePath(true, error, 0f, 2000f);
        cues.Show(gearReminder: false, state);
        Assert.True(cues.GlidePath!.ActiveSelf);
        Assert.Equal(expectedY, marker.Transform.LocalPosition.Y, 3);
        cues.Show(gearReminder: false, default);
        Assert.False(cues.GlidePath.ActiveSelf);
        Assert.IsAssignableFrom<Widget>(marker);
    }
}
