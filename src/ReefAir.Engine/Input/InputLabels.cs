namespace ReefAir.Engine.Input;

/// <summary>Short names of controls for the screen, and the control to show in a hint for the device in use.</summary>
public static class InputLabels
{
    public static string Of(InputSource s) => s.Kind switch
    {
        InputSourceKind.Key => KeyName((Key)s.Code),
        InputSourceKind.Mouse => (MouseButton)s.Code switch
        {
            MouseButton.Left => "Left mouse",
            MouseButton.Right => "Right mouse",
            _ => "Middle mouse",
        },
        InputSourceKind.PadButton => PadButtonName((GamepadButton)s.Code),
        _ => PadAxisName((GamepadAxis)s.Code, s.Direction),
    };

    /// <summary>
    /// The first control of <paramref name="binding"/>'s positive (or negative) side that belongs to
    /// <paramref name="device"/>: keys and mouse for the keyboard, pad controls for the gamepad. Null when
    /// the side has none of that device (touch controls are on screen, not bound).
    /// </summary>
    public static InputSource? HintFor(AxisBinding binding, bool positive, InputDeviceKind device)
    {
        if (device == InputDeviceKind.Touch) return null;
        foreach (var s in positive ? binding.Positive : binding.Negative)
            if (s.IsGamepad == (device == InputDeviceKind.Gamepad)) return s;
        return null;
    }

    /// <summary>The hint label for an axis side on the device in use, or null.</summary>
    public static string? Hint(InputAxes axes, string axis, bool positive, InputDeviceKind device) =>
        axes.GetBinding(axis) is { } b && HintFor(b, positive, device) is { } s ? Of(s) : null;

    private static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + (char)('0' + (k - Key.Keypad0)),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Grave => "`",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.KeypadDecimal => "Num .",
        Key.KeypadDivide => "Num /",
        Key.KeypadMultiply => "Num *",
        Key.KeypadSubtract => "Num -",
        Key.KeypadAdd => "Num +",
        Key.KeypadEnter => "Num Enter",
        _ => k.ToString(),
    };

    // The face buttons by position, named as most pads print them.
    private static string PadButtonName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "View",
        GamepadButton.Start => "Menu",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        _ => b.ToString(),
    };

    private static string PadAxisName(GamepadAxis a, int direction) => a switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX => direction > 0 ? "Left stick right" : "Left stick left",
        GamepadAxis.LeftY => direction > 0 ? "Left stick up" : "Left stick down",
        GamepadAxis.RightX => direction > 0 ? "Right stick right" : "Right stick left",
        _ => direction > 0 ? "Right stick up" : "Right stick down",
    };
}
