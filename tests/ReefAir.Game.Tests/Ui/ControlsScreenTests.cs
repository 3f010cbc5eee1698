/*
 * Drives the controls screen through real input frames and checks three things together: the live
 * axis bindings, the settings store and what the widgets show. Most tests build a fixture that
 * loads the island with an in-memory store and opens the screen directly; the last one goes
 * through the options menu instead, to test the way in and out. Clicks act at once, while keys and
 * pad input are seen only when a frame runs, so the order of clicks, taps and frames matters
 * throughout.
 */
using ReefAir.Engine.Input;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Ui;
using ReefAir.Game.Assists;
using ReefAir.Game.Controls;
using ReefAir.Game.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>The controls screen of the island, worked headless by clicks and key presses as a player would.</summary>
public class ControlsScreenTests
{
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// The store is registered before the scene loads, so the game's components find this one
        /// and the tests can read what they saved. The screen is opened only after a first frame of
        /// the loaded scene.
        /// </summary>
        public Screen()
        {
            T = new TestHost();
            T.Host.Services.Register<ISettingsStore>(Store);
            GameSetup.LoadScene(T.Host, GameScenes.AssetsRoot, "island");
            T.Frame();
            Controls = T.Scene.FindFirst<ControlsScreen>()!;
            Controls.Open();
            T.Frame();
        }

        public TestHost T { get; }
        public MemorySettingsStore Store { get; } = new();
        public ControlsScreen Controls { get; }
        public InputAxes Axes => T.Host.Input.Axes;

        /// <summary>
        /// Single throws when an axis has no row or two, so a wrong name fails here and not later
        /// as a null.
        /// </summary>
        public ControlsRow Row(string axis) => T.Scene.FindFirst<ControlsScreen>()!.GameObject.GetComponentsInChildren<ControlsRow>(true).Single(r => r.Axis == axis);

        public static string Text(Button b) => b.GameObject.GetComponentInChildren<Label>()!.Text;

        /// <summary>Clicks a slot, then taps a key in a later frame, as the player would.</summary>
        public void Rebind(Button slot, Key key)
        {
            slot.Click();
            // This frame separates the click from the key, so the screen is already waiting when
            // the key arrives.
            T.Frame();
            T.Input.Tap(key);
            T.Frame();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_slot_takes_the_next_key_pressed_keeps_it_in_the_store_and_shows_it()
    {
        using var s = new Screen();
        var roll = s.Row("Roll");
        Assert.Equal("D", Screen.Text(roll.Positive[0]));
        // Done step by step instead of through Rebind, so that the waiting state can be observed
        // between the click and the key.
        roll.Positive[0].Click();
        Assert.True(s.Controls.Capturing);
        s.T.Frame();
        s.T.Input.Tap(Key.L);
        s.T.Frame();
        Assert.False(s.Controls.Capturing);
        Assert.Equal(InputSource.Of(Key.L), s.Axes.GetBinding("Roll")!.Positive[0]);
        Assert.Equal("L", Screen.Text(roll.Positive[0]));
        Assert.True(s.Store.HasKey(BindingStore.KeyOf("Roll")));
        // In use at once: the new key drives the axis, the old one no longer does.
        s.T.Input.Hold(Key.D);
        s.T.Frames(10);
        Assert.Equal(0f, s.Axes.Get("Roll"));
        s.T.Input.Release(Key.D);
        s.T.Input.Hold(Key.L);
        // Sixty frames give the axis time to arrive at its full value, which must then be exactly
        // 1.
        s.T.Frames(60);
        Assert.Equal(1f, s.Axes.Get("Roll"));
    }

    [Fact]
    public void Escape_cancels_a_rebinding_and_backspace_clears_the_slot()
    {
        using var s = new Screen();
        var pitch = s.Row("Pitch");
        // A copy, because a change made in place to the live binding would otherwise show up on
        // both sides of the comparison.
        var before = s.Axes.GetBinding("Pitch")!.Clone();
        s.Rebind(pitch.Negative[1], Key.Escape);
        Assert.False(s.Controls.Capturing);
        Assert.True(s.Controls.IsOpen); // Escape only ended the wait
        Assert.True(s.Axes.GetBinding("Pitch")!.SameAs(before));

        s.Rebind(pitch.Negative[1], Key.Backspace);
        // Clearing the middle slot closes the gap: the stick direction moves up from the third
        // slot to the second, and the third then shows a dash.
        Assert.Equal([InputSource.Of(Key.S), InputSource.Of(GamepadAxis.LeftY, -1)], s.Axes.GetBinding("Pitch")!.Negative);
        Assert.Equal("–", Screen.Text(pitch.Negative[2]));
    }

    [Fact]
    public void A_stick_pushed_from_where_it_rests_binds_its_direction_and_a_pad_button_binds_itself()
    {
        using var s = new Screen();
        var gear = s.Row("Gear");
        // Set before the click, so 0.5 is the trigger's resting value when the wait begins.
        s.T.Input.SetPadAxis(GamepadAxis.LeftTrigger, 0.5f); // a trigger that rests half way is no binding
        gear.Positive[2].Click();
        s.T.Frame();
        s.T.Input.SetPadAxis(GamepadAxis.RightY, -0.9f);
        s.T.Frame();
        // The stored source keeps only the direction: -0.9 becomes -1.
        Assert.Equal(InputSource.Of(GamepadAxis.RightY, -1), s.Axes.GetBinding("Gear")!.Positive[2]);
        Assert.Equal("Right stick down", Screen.Text(gear.Positive[2]));

        // The stick and the trigger are let go first, so the second wait starts from an idle pad
        // and only the button changes.
        s.T.Input.ReleaseAll();
        s.T.Frame();
        gear.Positive[1].Click();
        s.T.Frame();
        s.T.Input.HoldPadButton(GamepadButton.DPadUp);
        s.T.Frame();
        Assert.Equal(InputSource.Of(GamepadButton.DPadUp), s.Axes.GetBinding("Gear")!.Positive[1]);
        Assert.Equal("Pad D-pad up", Screen.Text(gear.Positive[1]));
    }

    [Fact]
    public void A_control_bound_twice_turns_both_slots_red_and_is_named_on_the_status_line()
    {
        using var s = new Screen();
        var yaw = s.Row("Yaw");
        var pitch = s.Row("Pitch");
        // W already drives Pitch +, so both slots must turn red, while the slot for Pitch - keeps
        // its colour.
        s.Rebind(yaw.Positive[0], Key.W);
        Assert.Equal(ControlsScreen.ConflictColor, yaw.Positive[0].Color);
        Assert.Equal(ControlsScreen.ConflictColor, pitch.Positive[0].Color);
        Assert.NotEqual(ControlsScreen.ConflictColor, pitch.Negative[0].Color);
        Assert.Equal("W is used by Pitch + and Yaw +", s.Controls.StatusLabel!.PlainText);

        s.Rebind(yaw.Positive[0], Key.Escape); // cancelled: still W
        // Moving on to F3 ends the clash over W and starts one with Physics view, which is named
        // without a sign; the status line must show only the new clash.
        s.Rebind(yaw.Positive[0], Key.F3);
        Assert.Equal("F3 is used by Physics view and Yaw +", s.Controls.StatusLabel.PlainText);
        s.Rebind(yaw.Positive[0], Key.E);
        Assert.Equal("", s.Controls.StatusLabel.PlainText);
    }

    /// <summary>
    /// The three sensitivity points fit 0.25 × 16^position: 0.5 gives 0.25 × 4 = 1, so the middle
    /// of the slider is neutral and its ends are a quarter and four times.
    /// </summary>
    [Theory]
    // slider, value → binding
    [InlineData("Sensitivity", 0.5f, 1f)]
    [InlineData("Sensitivity", 0f, 0.25f)]
    [InlineData("Sensitivity", 1f, 4f)]
    [InlineData("DeadZone", 0.4f, 0.2f)]
    [InlineData("Curve", 0.5f, 2f)]
    public void The_tuning_sliders_set_the_chosen_axis(string slider, float position, float expected)
    {
        using var s = new Screen();
        // Clicking the name selects the axis that the sliders act on.
        s.Row("Throttle").NameButton!.Click();
        var c = s.Controls;
        var sl = slider switch { "Sensitivity" => c.SensitivitySlider!, "DeadZone" => c.DeadZoneSlider!, _ => c.CurveSlider! };
        // If the slider already stands at the wanted position, it is moved by 0.01 first, so that
        // setting the position is a real change and not a repeat.
        sl.SetValue(position == sl.Value ? position + 0.01f : position);
        sl.SetValue(position);
        var b = s.Axes.GetBinding("Throttle")!;
        var value = slider switch { "Sensitivity" => b.Sensitivity, "DeadZone" => b.DeadZone, _ => b.Curve };
        Assert.Equal(expected, value, 2);
        Assert.Equal("Throttle", c.SelectedLabel!.Text);
        Assert.True(s.Axes.GetBinding("Roll")!.SameAs(s.Axes.DefaultBinding("Roll")!)); // the others untouched
    }

    [Fact]
    public void Invert_pitch_flips_the_keys_and_reset_puts_every_axis_back()
    {
        using var s = new Screen();
        s.Row("Pitch").NameButton!.Click();
        // W normally drives Pitch towards +1; inverted, it must reach -1.
        s.Controls.InvertCheckbox!.SetValue(true);
        s.T.Input.Hold(Key.W);
        s.T.Frames(60);
        Assert.Equal(-1f, s.Axes.Get("Pitch"));
        s.T.Input.Release(Key.W);
        // A second axis is changed while Pitch stays selected, so the reset has to reach beyond
        // the selected axis.
        s.Rebind(s.Row("Gear").Positive[0], Key.H);
        Assert.True(s.Store.HasKey(BindingStore.KeyOf("Pitch")));
        Assert.True(s.Store.HasKey(BindingStore.KeyOf("Gear")));

        s.T.Scene.Find("Controls UI")!.Transform.Find("Controls/Page/Card/Assists/Reset")!.GameObject.GetComponent<Button>()!.Click();
        // Reset removes the saved entries instead of saving the defaults, and the checkbox and the
        // slot text must follow.
        Assert.False(s.Store.HasKey(BindingStore.KeyOf("Pitch")));
        Assert.False(s.Store.HasKey(BindingStore.KeyOf("Gear")));
        Assert.False(s.Axes.GetBinding("Pitch")!.Invert);
        Assert.False(s.Controls.InvertCheckbox.Value);
        Assert.Equal("G", Screen.Text(s.Row("Gear").Positive[0]));
    }

    [Fact]
    public void The_live_monitor_follows_the_axis()
    {
        using var s = new Screen();
        var fill = s.Row("Roll").MonitorFill!;
        Assert.Equal(0f, fill.Width);
        s.T.Input.Hold(Key.A);
        s.T.Frames(60);
        // The width shows the size of the value and the position its sign: with A held the bar is
        // 80 wide and shifted by half of that, 40, to the left.
        Assert.Equal(80f, fill.Width, 3);
        Assert.Equal(-40f, fill.Transform.LocalPosition.X, 3);
        s.T.Input.Release(Key.A);
        s.T.Frames(20);
        Assert.Equal(0f, fill.Width);
    }

    [Fact]
    public void While_open_the_aircraft_is_not_flown_and_the_other_interfaces_stand_aside_until_back()
    {
        using var s = new Screen();
        var input = s.T.Scene.FindFirst<AircraftUserInput>()!;
        var hud = s.T.Scene.Find("UI Root")!;
        Assert.True(input.Suspended);
        Assert.False(hud.ActiveSelf);
        s.T.Scene.Find("Controls UI")!.Transform.Find("Controls/Page/Card/Assists/Full")!.GameObject.GetComponent<Button>()!.Click();
        Assert.Equal(AssistLevel.Full, s.T.Scene.FindFirst<FlightAssists>()!.Level);
        // The chosen level is saved at once as its integer value, without leaving the screen.
        Assert.Equal((int)AssistLevel.Full, s.Store.GetInt(FlightAssists.SettingKey));

        s.T.Input.Tap(Key.Escape);
        s.T.Frame();
        Assert.False(s.Controls.IsOpen);
        // The screen closes in the frame of the key press, but the HUD stays hidden for one more
        // frame, so the interfaces behind do not react to the same Escape.
        Assert.False(hud.ActiveSelf); // back once Escape is up
        s.T.Frame();
        Assert.True(hud.ActiveSelf);
        Assert.False(s.Controls.Page!.ActiveSelf);
    }

    [Fact]
    public void The_options_screen_opens_it_and_escape_comes_back_to_the_options()
    {
        // Builds its own host, because the shared fixture would open the screen directly and
        // bypass the menus.
        var t = new TestHost();
        using var _ = t;
        t.Host.Services.Register<ISettingsStore>(new MemorySettingsStore());
        GameSetup.LoadScene(t.Host, GameScenes.AssetsRoot, "island");
        t.Frames(2);
        var menus = t.Scene.FindFirst<MenusManager>()!;
        // The handler is called by name, so renaming it breaks this test only when it runs.
        menus.GameObject.SendMessage("OnOptions");
        t.Frames(2);
        var options = menus.CurrentPanel!;
        Assert.Equal("Options", options.Name);
        var button = options.Transform.Find("Card/Controls")!.GameObject.GetComponent<Button>()!;
        button.Click();
        var controls = t.Scene.FindFirst<ControlsScreen>()!;
        Assert.True(controls.IsOpen);
        t.Frame();

        // A window may report one press of Escape in two frames (its key queue and its key state).
        t.Input.Tap(Key.Escape);
        t.Frame();
        t.Input.Tap(Key.Escape);
        t.Frame();
        t.Frames(30); // the menus take a few frames to change panel
        Assert.False(controls.IsOpen);
        Assert.Same(options, menus.CurrentPanel); // the hidden menus did not take the Escape too
        Assert.True(options.ActiveInHierarchy);
        // Back in the options the player is still in a menu, so closing the controls screen must
        // not hand the aircraft back.
        Assert.True(t.Scene.FindFirst<AircraftUserInput>()!.Suspended);
    }
}
