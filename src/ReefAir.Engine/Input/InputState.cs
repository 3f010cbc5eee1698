using System.Numerics;

namespace ReefAir.Engine.Input;

/// <summary>One touch (or the mouse acting as one): an identifier that holds from press to release.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>
/// Raw device state of one frame, written by an <see cref="IInputDevice"/>. Fixed-size arrays so a poll
/// allocates nothing.
/// </summary>
public sealed class InputState
{
    internal readonly bool[] KeysDown = new bool[(int)Key.Count];
    internal readonly bool[] KeysPressed = new bool[(int)Key.Count];
    internal readonly bool[] MouseDown = new bool[(int)MouseButton.Count];
    internal readonly bool[] MousePressed = new bool[(int)MouseButton.Count];
    internal readonly float[] PadAxes = new float[(int)GamepadAxis.Count];
    internal readonly bool[] PadButtons = new bool[(int)GamepadButton.Count];
    internal readonly List<Touch> TouchList = [];

    public Vector2 MousePosition { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Marks a key held; <paramref name="pressedThisFrame"/> also counts it as pressed this frame
    /// (a device that saw a tap shorter than a frame reports it pressed but no longer down).</summary>
    public void SetKey(Key key, bool down, bool pressedThisFrame = false)
    {
        KeysDown[(int)key] = down;
        if (pressedThisFrame) KeysPressed[(int)key] = true;
    }

    public void SetMouseButton(MouseButton button, bool down, bool pressedThisFrame = false)
    {
        MouseDown[(int)button] = down;
        if (pressedThisFrame) MousePressed[(int)button] = true;
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => PadAxes[(int)axis] = value;

    public void SetGamepadButton(GamepadButton button, bool down) => PadButtons[(int)button] = down;

    public void AddTouch(Touch touch) => TouchList.Add(touch);

    internal void BeginFrame()
    {
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
        TouchList.Clear();
    }

    /// <summary>Nothing down, nothing pressed, sticks centred: what a failed device poll leaves.</summary>
    internal void Release()
    {
        BeginFrame();
        Array.Clear(KeysDown);
        Array.Clear(MouseDown);
        Array.Clear(PadAxes);
        Array.Clear(PadButtons);
    }
}
