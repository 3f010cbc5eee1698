using System.Diagnostics.CodeAnalysis;

namespace ReefAir.Engine.Input;

public enum InputSourceKind : byte
{
    Key,
    Mouse,
    PadButton,
    PadAxis,
}

/// <summary>
/// One physical control an axis can be bound to: a key (by position), a mouse button, a pad button, or one
/// direction of a pad stick or trigger. Its text form ("Key:W", "Mouse:Left", "Pad:South", "Stick:LeftX+")
/// is what the settings store keeps.
/// </summary>
public readonly record struct InputSource(InputSourceKind Kind, int Code, int Direction = 1)
{
    public static InputSource Of(Key key) => new(InputSourceKind.Key, (int)key);

    public static InputSource Of(MouseButton button) => new(InputSourceKind.Mouse, (int)button);

    public static InputSource Of(GamepadButton button) => new(InputSourceKind.PadButton, (int)button);

    public static InputSource Of(GamepadAxis axis, int direction) => new(InputSourceKind.PadAxis, (int)axis, direction < 0 ? -1 : 1);

    public bool IsAnalogue => Kind == InputSourceKind.PadAxis;

    public bool IsGamepad => Kind is InputSourceKind.PadAxis or InputSourceKind.PadButton;

    public override string ToString() => Kind switch
    {
        InputSourceKind.Key => "Key:" + (Key)Code,
        InputSourceKind.Mouse => "Mouse:" + (MouseButton)Code,
        InputSourceKind.PadButton => "Pad:" + (GamepadButton)Code,
        _ => "Stick:" + (GamepadAxis)Code + (Direction < 0 ? "-" : "+"),
    };

    /// <summary>Reads the text form; names only (a number could silently mean another key after an update).</summary>
    public static bool TryParse(string? text, out InputSource source)
    {
        source = default;
        if (string.IsNullOrEmpty(text)) return false;
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        switch (kind)
        {
            case "Key" when TryName(name, out Key k) && k is not (Key.None or Key.Count):
                source = Of(k);
                return true;
            case "Mouse" when TryName(name, out MouseButton m) && m != MouseButton.Count:
                source = Of(m);
                return true;
            case "Pad" when TryName(name, out GamepadButton b) && b != GamepadButton.Count:
                source = Of(b);
                return true;
            case "Stick" when name.Length > 1 && name[^1] is '+' or '-' && TryName(name[..^1], out GamepadAxis a) && a != GamepadAxis.Count:
                source = Of(a, name[^1] == '-' ? -1 : 1);
                return true;
            default:
                return false;
        }
    }

    private static bool TryName<T>(string name, [NotNullWhen(true)] out T value) where T : struct, Enum
    {
        value = default;
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>True while the control is held (a pad axis: pushed past half way in its direction).</summary>
    public bool IsDown(Input input) => Kind switch
    {
        InputSourceKind.Key => input.GetKey((Key)Code) || input.GetKeyDown((Key)Code),
        InputSourceKind.Mouse => input.MouseButtonForAxes((MouseButton)Code),
        InputSourceKind.PadButton => input.GetGamepadButton((GamepadButton)Code),
        _ => input.GetGamepadAxis((GamepadAxis)Code) * Direction > 0.5f,
    };
}
