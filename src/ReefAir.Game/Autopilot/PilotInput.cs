using ReefAir.Engine.Input;

namespace ReefAir.Game.Autopilot;

/// <summary>
/// The autopilot's hands: an input device that reports a gamepad with the sticks and triggers where the
/// pilot put them, so its commands reach the aircraft through the same named axes and input component as
/// a player's. Each command is mapped back through its axis's dead zone, so the axis reads what the pilot
/// asked for; a command of exactly 0 leaves the stick centred (and the flight model's auto-level on).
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
        state.SetGamepadAxis(GamepadAxis.LeftX, Raw("Roll", Roll));
        state.SetGamepadAxis(GamepadAxis.LeftY, Raw("Pitch", Pitch));
        state.SetGamepadAxis(GamepadAxis.RightX, Raw("Yaw", Yaw));
        var t = Raw("Throttle", Math.Abs(ThrottleRate));
        state.SetGamepadAxis(GamepadAxis.RightTrigger, ThrottleRate > 0 ? t : 0f);
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, ThrottleRate < 0 ? t : 0f);
        state.SetGamepadButton(GamepadButton.North, Gear);
        state.SetGamepadButton(GamepadButton.East, Brakes);
    }

    private float Raw(string axis, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        if (value == 0f) return 0f;
        var dead = 0f;
        var defs = axes.Definitions;
        for (var i = 0; i < defs.Count; i++)
            if (defs[i].Name == axis) { dead = defs[i].DeadZone; break; }
        return MathF.Sign(value) * (dead + (1f - dead) * MathF.Abs(value) + 1e-6f);
    }
}
