using ReefAir.Engine.Input;

namespace ReefAir.Game.Autopilot;

/// <summary>
/// The autopilot's hands: an input device that reports a gamepad with the sticks and triggers where the
/// pilot put them, so its commands reach the aircraft through the same named axes and input component as
/// a player's. Each command goes to the pad control its axis is bound to and is mapped back through the
/// binding's dead zone, sensitivity, curve and inversion, so the axis reads what the pilot asked for; a
/// command of exactly 0 leaves the stick centred (and the flight model's auto-level on).
/// </summary>
public sealed class PilotInput(InputAxes axes) : IInputDevice
{
    public float Roll { get; set; }

    public float Pitch { get; set; }

    public float Yaw { get; set; }

    /// <summary>Throttle rate, −1 (close) to +1 (open).</summary>
    public float ThrottleRate { get; set; }

    public bool Gear { get; set; }

    public bool Brakes { get; set; }

    public void Poll(InputState state)
    {
        state.GamepadConnected = true;
        for (var a = 0; a < (int)GamepadAxis.Count; a++) state.SetGamepadAxis((GamepadAxis)a, 0f);
        for (var b = 0; b < (int)GamepadButton.Count; b++) state.SetGamepadButton((GamepadButton)b, false);
        Push(state, "Roll", Roll);
        Push(state, "Pitch", Pitch);
        Push(state, "Yaw", Yaw);
        Push(state, "Throttle", ThrottleRate);
        Press(state, "Gear", Gear);
        Press(state, "Brakes", Brakes);
    }

    private void Push(InputState state, string axis, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        if (value == 0f || axes.GetBinding(axis) is not { } b) return;
        // The binding's inversion decides which way the stick must go.
        var towardsPositive = (value > 0f) != b.Invert;
        var sources = towardsPositive ? b.Positive : b.Negative;
        foreach (var s in sources)
        {
            if (!s.IsAnalogue) continue;
            state.SetGamepadAxis((GamepadAxis)s.Code, s.Direction * b.ReadingFor(value));
            return;
        }
    }

    private void Press(InputState state, string axis, bool down)
    {
        if (!down || axes.GetBinding(axis) is not { } b) return;
        foreach (var s in b.Positive)
        {
            if (s.Kind != InputSourceKind.PadButton) continue;
            state.SetGamepadButton((GamepadButton)s.Code, true);
            return;
        }
    }
}
