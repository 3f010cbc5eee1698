/*
 * Exercises the player input component through its two command paths, held keys read as axes and
 * messages sent to the aircraft object, and checks what arrives at the flight model. Each test
 * gets its own rig from the Rig helper, whose touch flag picks the path. It then holds keys or
 * sends messages, advances frames and compares input.Stored with the inputs on rig.Ctrl. Stored
 * commands reach the controller only when a physics step runs, so the frame rate and the number of
 * frames advanced are part of what is tested.
 */
using System.Numerics;
using ReefAir.Engine.Animation;
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Tests.Flight;

/// <summary>The two command sources of the player input (desktop axes, touch messages) and its switches.</summary>
public class UserInputTests
{
    /// <summary>A rig in the air with the game's input axes, a gear clip and the player input (not suspended).</summary>
    private static (FlightRig Rig, AircraftUserInput Input) Rig(bool touch, float fps = 50f)
    {
        // At the default 50 fps a frame lasts 0.02 s, and several tests count on one such frame
        // running a step. Tests that need frames without a step pass a higher rate.
        var rig = FlightRig.Create(
            tune: c => FlightRig.Set(c, "gearCallbackFunction", "OnGearMoved"),
            build: (s, a) =>
            {
                // The axes come from the game's own assets, so the key rows below check the
                // shipped bindings.
                InputSettingsFile.LoadFrom(s.Host.Input.Axes, GameScenes.AssetsRoot);
                s.CreateObject("Gear", a.Transform);
                a.AddComponent<AnimationPlayer>().Clip = FlightRig.GearClip();
                a.AddComponent<MessageProbe>();
                var input = a.AddComponent<AircraftUserInput>();
                input.TestMouseTouch = touch;
                input.Suspended = false;
            },
            frameSeconds: 1f / fps);
        return (rig, rig.Aircraft.GetComponent<AircraftUserInput>()!);
    }

    /// <summary>
    /// Both floats travel in one Vector2 even for single-value commands: yaw is taken from x and
    /// throttle from y.
    /// </summary>
    private static void Send(FlightRig rig, string message, float x, float y) => rig.Aircraft.SendMessage(message, new Vector2(x, y));

    [Theory]
    [InlineData(Key.D, "Roll", 1f)]
    [InlineData(Key.A, "Roll", -1f)]
    [InlineData(Key.W, "Pitch", 1f)]
    [InlineData(Key.S, "Pitch", -1f)]
    [InlineData(Key.E, "Yaw", 1f)]
    [InlineData(Key.Q, "Yaw", -1f)]
    [InlineData(Key.Space, "Throttle", 1f)]
    [InlineData(Key.LeftShift, "Throttle", -1f)]
    public void Desktop_mode_reads_the_axes_every_step_and_overwrites_what_the_messages_left(Key key, string axis, float sign)
    {
        var (rig, input) = Rig(touch: false);
        using var _ = rig;
        // Leaves 0.5 in all four commands. One frame with no key held must bring them to 0, which
        // shows the step overwrites stored values instead of adding to them.
        Send(rig, "ReceiveRollPitchInput", 0.5f, 0.5f);
        Send(rig, "ReceiveYawInput", 0.5f, 0f);
        Send(rig, "ReceiveThrottleInput", 0f, 0.5f);
        rig.T.Frame();
        Assert.Equal((0f, 0f, 0f, 0f), (input.Stored.Roll, input.Stored.Pitch, input.Stored.Yaw, input.Stored.Throttle));

        // 30 frames are 0.6 s, enough for the held key's axis to reach exactly 1 or -1.
        rig.T.Input.Hold(key);
        rig.T.Frames(30);
        // The last arm reads Throttle for any other name, so a row for a new axis needs an arm of
        // its own.
        var stored = axis switch
        {
            "Roll" => input.Stored.Roll,
            "Pitch" => input.Stored.Pitch,
            "Yaw" => input.Stored.Yaw,
            _ => input.Stored.Throttle,
        };
        Assert.Equal(sign, stored);
        Assert.Equal(rig.T.Host.Input.GetAxis(axis), stored);
        if (axis == "Throttle") Assert.Equal(sign, rig.Ctrl.ThrottleInput); // a rate: negative allowed
    }

    [Fact]
    public void An_axis_at_rest_is_exactly_zero()
    {
        var (rig, input) = Rig(touch: false);
        using var _ = rig;
        // Holds two keys for 0.14 s, then allows a full second after release. The comparison is
        // exact because a small leftover would keep steering the aircraft.
        rig.T.Input.Hold(Key.D);
        rig.T.Input.Hold(Key.W);
        rig.T.Frames(7);
        rig.T.Input.ReleaseAll();
        rig.T.Frames(50);
        foreach (var axis in new[] { "Roll", "Pitch", "Yaw", "Throttle", "Gear", "Brakes" })
            Assert.Equal(0f, rig.T.Host.Input.GetAxis(axis));
        Assert.Equal(0f, input.Stored.Roll);
        Assert.Equal(0f, input.Stored.Pitch);
    }

    [Fact]
    public void Touch_mode_keeps_the_message_values_and_logs_nothing_per_message()
    {
        var (rig, input) = Rig(touch: true);
        using var _ = rig;
        // Capture starts after the rig is built, so only lines logged from the messages onwards
        // count.
        using var log = Log.StartCapture();
        Send(rig, "ReceiveRollPitchInput", 0.25f, -0.5f);
        // The 0.9 here and in the throttle message sits in the unused component; the expected yaw
        // of -0.75 and throttle of 0.6 show that it is ignored.
        Send(rig, "ReceiveYawInput", -0.75f, 0.9f);
        Send(rig, "ReceiveThrottleInput", 0.9f, 0.6f);
        // The joysticks send every frame: a line per message would be 60 lines a second.
        for (var i = 0; i < 60; i++) Send(rig, "ReceiveRollPitchInput", 0.25f, -0.5f);
        Assert.Empty(log.Lines);

        // These keys would pull roll towards 1 and pitch towards -1 if touch mode read the axes.
        rig.T.Input.Hold(Key.D);
        rig.T.Input.Hold(Key.S);
        rig.T.Frames(20);
        Assert.Equal((0.25f, -0.5f, -0.75f, 0.6f), (input.Stored.Roll, input.Stored.Pitch, input.Stored.Yaw, input.Stored.Throttle));
        Assert.Equal(0.25f, rig.Ctrl.RollInput);
        Assert.Equal(-0.75f, rig.Ctrl.YawInput);
        Assert.Equal(0.6f, rig.Ctrl.ThrottleInput); // a target setting
    }

    [Theory]
    [InlineData(-0.7f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_throttle_joystick_below_centre_asks_for_a_closed_throttle(float y, float target)
    {
        var (rig, _) = Rig(touch: true);
        using var __ = rig;
        Send(rig, "ReceiveThrottleInput", 0f, y);
        rig.T.Frames(5);
        Assert.Equal(target, rig.Ctrl.ThrottleInput);
        // With a target of 0 this demands exactly 0. With 0.4 the engine may still be on its way
        // up after five frames.
        Assert.InRange(rig.Ctrl.Throttle, 0f, target);
    }

    [Theory]
    [InlineData(100f, 1)]  // in the air: the request moves the gear
    [InlineData(3f, 0)]    // within 1 of the ground (nothing below counts as altitude): dropped, but consumed all the same
    public void A_gear_button_request_is_consumed_by_the_next_step(float height, int movements)
    {
        var (rig, input) = Rig(touch: true);
        using var _ = rig;
        rig.Aircraft.Transform.Position = new Vector3(0, height, 0);
        rig.Aircraft.SendMessage("ReceiveGearInput");
        // The message only raises a flag; the gear is not touched until a step reads it.
        Assert.True(input.Stored.Gear);
        rig.T.Frame();
        Assert.False(input.Stored.Gear);
        // Three seconds give a request that was wrongly kept time to move the gear again and raise
        // the count.
        rig.T.RunSeconds(3f);
        Assert.Equal(movements, rig.Aircraft.GetComponent<MessageProbe>()!.GearMessages);
    }

    [Fact]
    public void The_brake_button_toggles_and_the_state_holds()
    {
        var (rig, input) = Rig(touch: true);
        using var _ = rig;
        rig.Aircraft.SendMessage("ReceiveBrakeInput");
        // Ten frames without a further message show that the state is not cleared by a step,
        // unlike the gear request.
        rig.T.Frames(10);
        Assert.True(rig.Ctrl.AirBrakes);
        rig.Aircraft.SendMessage("ReceiveBrakeInput");
        rig.T.Frame();
        Assert.False(rig.Ctrl.AirBrakes);
        Assert.False(input.Stored.AirBrakes);
    }

    [Fact]
    public void A_held_brakes_key_holds_the_brakes_only_while_held()
    {
        var (rig, _) = Rig(touch: false);
        using var __ = rig;
        rig.T.Input.Hold(Key.B);
        rig.T.Frames(10);
        Assert.True(rig.Ctrl.AirBrakes);
        rig.T.Input.Release(Key.B);
        rig.T.Frames(2);
        Assert.False(rig.Ctrl.AirBrakes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_clears_the_commands_and_leaves_Suspended_alone(bool suspended)
    {
        var (rig, input) = Rig(touch: true);
        using var _ = rig;
        Send(rig, "ReceiveRollPitchInput", 0.3f, 0.3f);
        Send(rig, "ReceiveYawInput", 0.3f, 0f);
        Send(rig, "ReceiveThrottleInput", 0f, 0.3f);
        rig.Aircraft.SendMessage("ReceiveBrakeInput");
        rig.Aircraft.SendMessage("ReceiveGearInput");
        input.Suspended = suspended;
        // No frame runs between the messages and this call, so the zeros and the cleared gear flag
        // can only come from Reset, not from a step.
        input.Reset();
        Assert.Equal(suspended, input.Suspended);
        Assert.Equal((0f, 0f, 0f, 0f, false, false), input.Stored);
    }

    [Fact]
    public void While_suspended_the_flight_model_is_not_driven_and_a_pending_request_survives()
    {
        var (rig, input) = Rig(touch: true);
        using var _ = rig;
        input.Suspended = true;
        Send(rig, "ReceiveThrottleInput", 0f, 1f);
        rig.Aircraft.SendMessage("ReceiveGearInput");
        // One second of frames, in which an unsuspended input would have passed on the full
        // throttle and used up the gear request.
        rig.T.Frames(50);
        Assert.Equal(0f, rig.Ctrl.Throttle);
        Assert.Equal(0f, rig.Ctrl.ThrottleInput);
        Assert.True(input.Stored.Gear);

        input.Suspended = false;
        // A single frame after resuming must deliver both the throttle and the gear request stored
        // during the suspension.
        rig.T.Frame();
        Assert.Equal(1f, rig.Ctrl.ThrottleInput);
        Assert.False(input.Stored.Gear);
        Assert.Equal(1, rig.Aircraft.GetComponent<MessageProbe>()!.GearMessages);
    }

    [Fact]
    public void A_one_frame_gear_key_tap_reaches_the_next_step_even_from_a_frame_without_one()
    {
        var (rig, _) = Rig(touch: false, fps: 144f);
        using var __ = rig;
        var probe = rig.Aircraft.GetComponent<MessageProbe>()!;

        // After a frame that ran a step, the next frame at 144 fps cannot run one.
        var before = rig.T.Host.Time.FixedTime;
        while (rig.T.Host.Time.FixedTime == before) rig.T.Frame();
        // Taken again right after a step, so that the tap falls in a frame that runs none; the
        // unchanged FixedTime below confirms it.
        before = rig.T.Host.Time.FixedTime;
        rig.T.Input.Tap(Key.G);
        rig.T.Frame();
        Assert.Equal(before, rig.T.Host.Time.FixedTime);
        Assert.Equal(0, probe.GearMessages);

        // With the tap frame this makes four frames, about 27.8 ms since the last step, enough for
        // the next one to run.
        rig.T.Frames(3);
        Assert.True(rig.T.Host.Time.FixedTime > before);
        Assert.Equal(1, probe.GearMessages);
        Assert.True(rig.Aircraft.GetComponent<AnimationPlayer>()!.IsPlaying);
        rig.T.RunSeconds(3f);
        Assert.Equal(1, probe.GearMessages); // one tap, one movement
    }

    [Fact]
    public void A_gear_key_tapped_while_suspended_does_not_move_the_gear_later()
    {
        var (rig, input) = Rig(touch: false, fps: 144f);
        using var _ = rig;
        input.Suspended = true;
        // Six taps in successive frames span about 42 ms, so they fall on frames with a step as
        // well as on frames without one.
        for (var i = 0; i < 6; i++)
        {
            rig.T.Input.Tap(Key.G);
            rig.T.Frame();
        }
        rig.T.Frames(10);
        input.Suspended = false;
        // A tap remembered from the suspension would show up as a gear message within this second.
        rig.T.RunSeconds(1f);
        Assert.Equal(0, rig.Aircraft.GetComponent<MessageProbe>()!.GearMessages);
    }
}
