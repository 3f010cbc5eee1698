namespace ReefAir.Engine.Input;

/// <summary>The kind of device the player last touched: it picks the defaults and the hints shown.</summary>
public enum InputDeviceKind
{
    Keyboard = 0,
    Gamepad = 1,
    Touch = 2,
}
