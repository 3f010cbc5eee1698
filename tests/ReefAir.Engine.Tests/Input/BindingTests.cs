/*
 * Drives a small test host with simulated keys, pad buttons and sticks and checks the axis values,
 * stored texts, conflicts and labels that come out. A typical test builds a host, clones an axis's
 * binding, edits the clone and applies it with SetBinding or BindingStore.Save. It then sets input
 * on t.Input, runs frames and only after that reads Axes.Get, because axis values move as frames
 * run. The parsing tests need no host and work on strings alone. Hosts are built and disposed
 * inside the test that uses them, so no binding carries over to another test.
 */
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Input;

/// <summary>The player's bindings: their stored text, the fallback per axis, conflicts, and how a binding shapes the value.</summary>
public class BindingTests
{
    /// <summary>A host with two axes shaped like the game's roll and throttle, and one action.</summary>
    private static TestHost Host()
    {
        // The step of 0.02 s is what the ramp figures below rest on: at a sensitivity of 2 per
        // second a held key moves Roll by 0.04 a frame, so it reaches full after 25 frames.
        var t = new TestHost(0.02f);
        var axes = t.Host.Input.Axes;
        // Roll is the slow axis, so ramps and the fall back to rest can be measured on it. A
        // gravity of 8 brings it back by 0.16 a frame, from full to zero in seven frames.
        axes.Define(new AxisDefinition
        {
            Name = "Roll", PositiveKeys = [Key.D], NegativeKeys = [Key.A],
            PadAxes = [new PadAxisBinding(GamepadAxis.LeftX)], Sensitivity = 2, Gravity = 8, DeadZone = 0.1f,
        });
        // At 1000 per second one frame would add 20, so this axis is at full after a single frame
        // with its key held. It also mixes keys, a mouse button and two triggers, the second of
        // them inverted to pull the value down.
        axes.Define(new AxisDefinition
        {
            Name = "Throttle", PositiveKeys = [Key.Space], NegativeKeys = [Key.LeftShift],
            PositiveMouseButtons = [MouseButton.Left],
            PadAxes = [new PadAxisBinding(GamepadAxis.RightTrigger), new PadAxisBinding(GamepadAxis.LeftTrigger, Invert: true)],
            Sensitivity = 1000, Gravity = 1000, DeadZone = 0.05f,
        });
        // Gear has nothing on its negative side, which the hint test relies on to get no label
        // there.
        axes.Define(new AxisDefinition { Name = "Gear", PositiveKeys = [Key.G], PositivePadButtons = [GamepadButton.North], Sensitivity = 1000, Gravity = 1000 });
        t.Load(_ => { });
        return t;
    }

    /// <summary>
    /// A stick listed once in the definition yields two controls, LeftX+ on the positive side and
    /// LeftX- on the negative. A trigger yields only its + direction, and Invert moves that to the
    /// negative side instead of changing its sign. The lists are compared in order: keys, then
    /// mouse buttons, then pad axes.
    /// </summary>
    [Fact]
    public void The_file_s_pad_axes_become_directions_and_an_inverted_trigger_a_negative_control()
    {
        using var t = Host();
        var roll = t.Host.Input.Axes.GetBinding("Roll")!;
        Assert.Equal(["Key:D", "Stick:LeftX+"], roll.Positive.Select(s => s.ToString()));
        Assert.Equal(["Key:A", "Stick:LeftX-"], roll.Negative.Select(s => s.ToString()));
        var throttle = t.Host.Input.Axes.GetBinding("Throttle")!;
        Assert.Equal(["Key:Space", "Mouse:Left", "Stick:RightTrigger+"], throttle.Positive.Select(s => s.ToString()));
        Assert.Equal(["Key:LeftShift", "Stick:LeftTrigger+"], throttle.Negative.Select(s => s.ToString()));
    }

    /// <summary>
    /// The prefix, the name and its case must all match: Key:W is read but Key:w is not.
    /// Enum.TryParse by itself would accept digits, so a parser built on it has to refuse Key:4
    /// separately. Stick names also need a trailing + or -.
    /// </summary>
    [Theory]
    [InlineData("Key:W", true)]
    [InlineData("Key:Keypad7", true)]
    [InlineData("Mouse:Right", true)]
    [InlineData("Pad:North", true)]
    [InlineData("Stick:LeftY-", true)]
    [InlineData("Stick:RightTrigger+", true)]
    [InlineData("Key:4", false)]          // a number could mean another key after an update
    [InlineData("Key:None", false)]
    [InlineData("Key:Count", false)]
    [InlineData("Key:w", false)]
    [InlineData("Key:Hyper", false)]      // a key this version does not know
    [InlineData("Stick:LeftX", false)]    // no direction
    [InlineData("Joystick:LeftX+", false)]
    [InlineData(":W", false)]
    [InlineData("", false)]
    public void A_control_reads_back_from_its_text_only_by_name(string text, bool ok)
    {
        Assert.Equal(ok, InputSource.TryParse(text, out var s));
        // Only accepted text is compared, since a refused one leaves no control worth printing.
        if (ok) Assert.Equal(text, s.ToString());
    }

    /// <summary>
    /// Sets all six properties that the stored text carries, then compares the binding read back
    /// with the edited one. The axis name is not part of the text, so FromText has to be told which
    /// axis it is for.
    /// </summary>
    [Fact]
    public void A_changed_binding_round_trips_through_its_stored_text()
    {
        using var t = Host();
        var b = t.Host.Input.Axes.GetBinding("Roll")!.Clone();
        b.Positive = [InputSource.Of(Key.L), InputSource.Of(GamepadAxis.RightX, 1)];
        b.Negative = [InputSource.Of(Key.J), InputSource.Of(MouseButton.Middle)];
        b.Sensitivity = 1.5f;
        b.DeadZone = 0.2f;
        b.Curve = 2f;
        b.Invert = true;
        var back = AxisBinding.FromText("Roll", b.ToText(), out var error);
        Assert.Null(error);
        Assert.True(back!.SameAs(b));
    }

    /// <summary>
    /// From the third row on the text is valid JSON with one thing wrong: an unknown key, a
    /// sensitivity, dead zone or curve out of range, an extra property, or a string where a list
    /// belongs. One bad entry refuses the whole binding; the good Key:L beside Key:Hyper is not
    /// kept by itself.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"Positive":["Key:L"],"Negative":["Key:Hyper"],"Sensitivity":1,"DeadZone":0.1,"Curve":1,"Invert":false}""")]
    [InlineData("""{"Positive":["Key:L"],"Negative":[],"Sensitivity":9,"DeadZone":0.1,"Curve":1,"Invert":false}""")]
    [InlineData("""{"Positive":["Key:L"],"Negative":[],"Sensitivity":1,"DeadZone":0.95,"Curve":1,"Invert":false}""")]
    [InlineData("""{"Positive":["Key:L"],"Negative":[],"Sensitivity":1,"DeadZone":0.1,"Curve":0,"Invert":false}""")]
    [InlineData("""{"Positive":["Key:L"],"Negative":[],"Sensitivity":1,"DeadZone":0.1,"Curve":1,"Invert":false,"Extra":1}""")]
    [InlineData("""{"Positive":"Key:L","Negative":[],"Sensitivity":1,"DeadZone":0.1,"Curve":1,"Invert":false}""")]
    public void A_malformed_or_stale_text_is_refused_with_a_reason(string text)
    {
        Assert.Null(AxisBinding.FromText("Roll", text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// Stores one good binding, one naming an unknown key and one that is not JSON, then loads all
    /// three at once. The faults must stay with their own axes, so Roll keeps its stored binding
    /// while Throttle and Gear fall back.
    /// </summary>
    [Fact]
    public void A_stored_binding_that_cannot_be_used_gives_that_axis_alone_its_default()
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        var store = new MemorySettingsStore();
        var roll = axes.GetBinding("Roll")!.Clone();
        roll.Positive = [InputSource.Of(Key.L)];
        store.SetString(BindingStore.KeyOf("Roll"), roll.ToText());
        const string stale = """{"Positive":["Key:Hyper"],"Negative":[],"Sensitivity":1,"DeadZone":0,"Curve":1,"Invert":false}""";
        store.SetString(BindingStore.KeyOf("Throttle"), stale);
        store.SetString(BindingStore.KeyOf("Gear"), "{broken");

        // Capture starts before Load, because the warnings are written during that call.
        using var log = Log.StartCapture();
        BindingStore.Load(axes, store);

        Assert.True(axes.GetBinding("Roll")!.SameAs(roll));
        Assert.True(axes.GetBinding("Throttle")!.SameAs(axes.DefaultBinding("Throttle")!));
        Assert.True(axes.GetBinding("Gear")!.SameAs(axes.DefaultBinding("Gear")!));
        // The log line has to name both the axis and the control that could not be read, so that a
        // player's report can be traced to one stored entry.
        Assert.Contains(log.Lines, l => l.Contains("\"Throttle\"", StringComparison.Ordinal) && l.Contains("Key:Hyper", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("\"Gear\"", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("\"Roll\"", StringComparison.Ordinal));
        Assert.Equal(stale, store.GetString(BindingStore.KeyOf("Throttle"))); // left for a newer version

        // L is Roll's stored key and Space is Throttle's default, so the values show that the
        // loaded bindings really drive the axes. Roll's ramp needs 25 of the 60 frames and is then
        // held at 1.
        t.Input.Hold(Key.L);
        t.Input.Hold(Key.Space);
        t.Frames(60);
        Assert.Equal(1f, axes.Get("Roll"));
        Assert.Equal(1f, axes.Get("Throttle"));
    }

    /// <summary>
    /// Save does two things: it applies the binding to the axes and writes it to the store. A
    /// binding equal to the default is stored as no key at all, so an axis the player has not
    /// changed follows the default if that changes later.
    /// </summary>
    [Fact]
    public void Saving_the_default_removes_the_key_and_reset_restores_every_axis()
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        var store = new MemorySettingsStore();
        var roll = axes.GetBinding("Roll")!.Clone();
        roll.Invert = true;
        BindingStore.Save(axes, store, roll);
        Assert.True(store.HasKey(BindingStore.KeyOf("Roll")));
        // No SetBinding was called here, so the inverted binding can only have come from Save.
        Assert.True(axes.GetBinding("Roll")!.Invert);

        BindingStore.Save(axes, store, axes.DefaultBinding("Roll")!);
        Assert.False(store.HasKey(BindingStore.KeyOf("Roll")));

        var gear = axes.GetBinding("Gear")!.Clone();
        gear.Positive = [InputSource.Of(Key.H)];
        BindingStore.Save(axes, store, gear);
        // The clone still has Invert set, so two axes differ from their defaults when ResetAll
        // runs, and both keys must be gone afterwards.
        BindingStore.Save(axes, store, roll);
        BindingStore.ResetAll(axes, store);
        Assert.False(store.HasKey(BindingStore.KeyOf("Gear")));
        Assert.False(store.HasKey(BindingStore.KeyOf("Roll")));
        Assert.Equal([InputSource.Of(Key.G), InputSource.Of(GamepadButton.North)], axes.GetBinding("Gear")!.Positive);
    }

    /// <summary>
    /// The value is (|reading| − dead zone) / (1 − dead zone), times sensitivity, held to 1, raised
    /// to the curve, with the sign put back. For example (0.55 − 0.1) / 0.9 = 0.5. The last row
    /// fixes the order: (0.6 − 0.2) / 0.8 = 0.5, times 1.5 is 0.75, squared is 0.5625, whereas
    /// squaring first would give 0.375.
    /// </summary>
    [Theory]
    // dead zone, curve, sensitivity, stick reading → axis value
    [InlineData(0.1f, 1f, 1f, 0.05f, 0f)]        // inside the dead zone: rest
    [InlineData(0.1f, 1f, 1f, 0.1f, 0f)]         // on its edge: still rest
    [InlineData(0.1f, 1f, 1f, 0.55f, 0.5f)]      // the rest of the travel maps onto 0..1
    [InlineData(0.1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.1f, 1f, 1f, -0.55f, -0.5f)]
    [InlineData(0f, 2f, 1f, 0.5f, 0.25f)]        // a curve of 2 is gentle near the centre
    [InlineData(0f, 2f, 1f, -0.5f, -0.25f)]      // and keeps the sign
    [InlineData(0f, 0.5f, 1f, 0.25f, 0.5f)]      // below 1 it is sharp
    [InlineData(0f, 1f, 2f, 0.25f, 0.5f)]        // sensitivity scales the deflection
    [InlineData(0f, 1f, 2f, 0.75f, 1f)]          // up to full
    [InlineData(0.2f, 2f, 1.5f, 0.6f, 0.5625f)]  // all three: (0.5 × 1.5)² = 0.5625
    public void Dead_zone_curve_and_sensitivity_shape_a_stick(float deadZone, float curve, float sensitivity, float reading, float expected)
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        var b = axes.GetBinding("Roll")!.Clone();
        b.DeadZone = deadZone;
        b.Curve = curve;
        b.Sensitivity = sensitivity;
        axes.SetBinding(b);
        t.Input.SetPadAxis(GamepadAxis.LeftX, reading);
        // One frame is enough because a stick sets the value directly. If it ramped like a key,
        // Roll could have moved by only 0.04.
        t.Frame();
        Assert.Equal(expected, axes.Get("Roll"), 4);
    }

    /// <summary>
    /// The binding's sensitivity multiplies the definition's 2 per second, and the curve is applied
    /// to the ramped value. In 0.2 s there are ten steps of 0.04, giving 0.4; a curve of 2 turns
    /// that into 0.16, and a sensitivity of 0.5 halves it to 0.2.
    /// </summary>
    [Theory]
    // curve, sensitivity, seconds held → value (designer ramp 2/s)
    [InlineData(1f, 1f, 0.2f, 0.4f)]
    [InlineData(2f, 1f, 0.2f, 0.16f)]
    [InlineData(1f, 0.5f, 0.2f, 0.2f)]
    [InlineData(1f, 2f, 0.2f, 0.8f)]
    public void Curve_and_sensitivity_shape_a_key_s_ramp(float curve, float sensitivity, float seconds, float expected)
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        var b = axes.GetBinding("Roll")!.Clone();
        b.Curve = curve;
        b.Sensitivity = sensitivity;
        axes.SetBinding(b);
        t.Input.Hold(Key.D);
        t.RunSeconds(seconds);
        Assert.Equal(expected, axes.Get("Roll"), 3);
        t.Input.Release(Key.D);
        // Twenty frames of gravity take off up to 0.02 × 8 × 20 = 3.2, more than any value here,
        // so the axis must land on exactly zero without overshooting.
        t.Frames(20);
        Assert.Equal(0f, axes.Get("Roll"));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Invert_flips_keys_and_sticks_alike(bool invert, float sign)
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        var b = axes.GetBinding("Roll")!.Clone();
        b.Invert = invert;
        axes.SetBinding(b);
        t.Input.Hold(Key.D);
        // Thirty frames would ramp to 1.2, so Roll has reached its limit and can be compared
        // exactly. The same count after the release lets it return to rest before the stick is
        // tried.
        t.Frames(30);
        Assert.Equal(sign, axes.Get("Roll"));
        t.Input.Release(Key.D);
        t.Frames(30);
        t.Input.SetPadAxis(GamepadAxis.LeftX, 1f);
        t.Frame();
        Assert.Equal(sign, axes.Get("Roll"));
    }

    [Fact]
    public void A_rebound_key_drives_the_axis_and_the_old_one_no_longer_does()
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        var b = axes.GetBinding("Gear")!.Clone();
        // The direction of −1 makes the negative half of LeftY push Gear towards its positive
        // side.
        b.Positive = [InputSource.Of(Key.Keypad0), InputSource.Of(GamepadAxis.LeftY, -1)];
        axes.SetBinding(b);
        t.Input.Hold(Key.G);
        // With Gear's sensitivity of 1000 a bound key would show 1 after this one frame, so zero
        // proves that G is no longer bound.
        t.Frame();
        Assert.Equal(0f, axes.Get("Gear"));
        t.Input.Release(Key.G);
        t.Input.Hold(Key.Keypad0);
        t.Frame();
        Assert.Equal(1f, axes.Get("Gear"));
        t.Input.Release(Key.Keypad0);
        // This frame lets the axis fall back to zero, so that the last check can only be met by
        // the stick.
        t.Frame();
        t.Input.SetPadAxis(GamepadAxis.LeftY, -0.8f);  // a stick pushed down as a button-like action: analogue past the dead zone
        t.Frame();
        Assert.True(axes.Get("Gear") > 0.5f);
    }

    /// <summary>
    /// Uses are named by axis and side, such as Roll+, and reserved keys by the label in the
    /// dictionary. In a pair the axis defined first comes before the later one, and a reserved use
    /// comes before an axis. The defaults share no control, so the first search finds nothing.
    /// </summary>
    [Fact]
    public void Conflicts_name_both_uses_of_a_control_and_the_game_s_own_keys()
    {
        using var t = Host();
        var axes = t.Host.Input.Axes;
        Assert.Empty(BindingConflicts.Find(axes));

        var gear = axes.GetBinding("Gear")!.Clone();
        // Three clashes of different kinds: D is Roll's positive key, Escape is reserved, and
        // LeftX to the left is Roll's negative stick direction.
        gear.Positive = [InputSource.Of(Key.D), InputSource.Of(Key.Escape), InputSource.Of(GamepadAxis.LeftX, -1)];
        axes.SetBinding(gear);
        var reserved = new Dictionary<Key, string> { [Key.Escape] = "Menu" };
        var found = BindingConflicts.Find(axes, reserved);

        Assert.Equal(3, found.Count);
        Assert.Contains(new BindingConflict(InputSource.Of(Key.D), "Roll+", "Gear+"), found);
        Assert.Contains(new BindingConflict(InputSource.Of(Key.Escape), "Menu", "Gear+"), found);
        Assert.Contains(new BindingConflict(InputSource.Of(GamepadAxis.LeftX, -1), "Roll-", "Gear+"), found);
        Assert.True(BindingConflicts.Involves(found, InputSource.Of(Key.D)));
        Assert.False(BindingConflicts.Involves(found, InputSource.Of(Key.A)));
        // The stick's other direction is another control.
        Assert.DoesNotContain(found, c => c.Source == InputSource.Of(GamepadAxis.LeftX, 1));
    }

    /// <summary>
    /// A label is looked up by axis, side and device together. When that side has no control for
    /// the device the result is null, as for Gear on touch, or for its empty negative side on the
    /// keyboard.
    /// </summary>
    [Theory]
    [InlineData("Gear", true, InputDeviceKind.Keyboard, "G")]
    [InlineData("Gear", true, InputDeviceKind.Gamepad, "Y")]
    [InlineData("Gear", true, InputDeviceKind.Touch, null)]
    [InlineData("Roll", false, InputDeviceKind.Gamepad, "Left stick left")]
    [InlineData("Throttle", false, InputDeviceKind.Keyboard, "Left Shift")]
    [InlineData("Throttle", true, InputDeviceKind.Gamepad, "RT")]
    [InlineData("Gear", false, InputDeviceKind.Keyboard, null)]
    public void A_hint_names_the_control_of_the_device_in_use(string axis, bool positive, InputDeviceKind device, string? expected)
    {
        using var t = Host();
        Assert.Equal(expected, InputLabels.Hint(t.Host.Input.Axes, axis, positive, device));
    }

    [Theory]
    [InlineData(true, false, InputDeviceKind.Gamepad)]
    [InlineData(false, true, InputDeviceKind.Keyboard)]
    public void The_device_in_use_is_the_one_last_touched(bool pad, bool key, InputDeviceKind expected)
    {
        using var t = Host();
        if (pad) t.Input.HoldPadButton(GamepadButton.South);
        if (key) t.Input.Tap(Key.Space);
        t.Frame();
        Assert.Equal(expected, t.Host.Input.ActiveDevice);
        // A resting stick drifting a little is not a change of device.
        t.Input.ReleaseAll();
        // A deflection of 0.2 lies outside Roll's dead zone of 0.1 and would move the axis, yet it
        // must not switch the device. The threshold for a change of device is therefore separate
        // from the dead zone. The keyboard row is the one that can catch a mistake here.
        t.Input.SetPadAxis(GamepadAxis.LeftX, 0.2f);
        t.Frame();
        Assert.Equal(expected, t.Host.Input.ActiveDevice);
    }
}
