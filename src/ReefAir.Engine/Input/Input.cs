using System.Numerics;

namespace ReefAir.Engine.Input;

/// <summary>What the game reads of the devices: keys, mouse, gamepad, touches and the named axes.</summary>
public sealed class Input
{
    private readonly InputState state = new();
    private readonly bool[] previousDown = new bool[(int)Key.Count];
    private IInputDevice device;

    internal Input(IInputDevice device)
    {
        this.device = device;
        Axes = new InputAxes(this);
    }

    /// <summary>The named axes ("Roll", "Throttle", …) defined in data.</summary>
    public InputAxes Axes { get; }

    public IInputDevice Device
    {
        get => device;
        set => device = value;
    }

    internal void Poll(float dt)
    {
        Array.Copy(state.KeysDown, previousDown, previousDown.Length);
        state.BeginFrame();
        device.Poll(state);
        // A key that went down between two polls counts as pressed this frame even if the device did not say so.
        for (var i = 0; i < previousDown.Length; i++)
            if (state.KeysDown[i] && !previousDown[i]) state.KeysPressed[i] = true;
        Axes.Update(dt);
    }

    public bool GetKey(Key key) => state.KeysDown[(int)key];

    /// <summary>True in the frame the key went down (also for a tap shorter than a frame).</summary>
    public bool GetKeyDown(Key key) => state.KeysPressed[(int)key];

    public bool GetMouseButton(MouseButton b) => state.MouseDown[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => state.MousePressed[(int)b];

    public Vector2 MousePosition => state.MousePosition;

    public float GetGamepadAxis(GamepadAxis axis) => state.PadAxes[(int)axis];

    public bool GetGamepadButton(GamepadButton button) => state.PadButtons[(int)button];

    public bool GamepadConnected => state.GamepadConnected;

    public IReadOnlyList<Touch> Touches => state.TouchList;

    /// <summary>Value of a named axis, −1..1 (exactly 0 at rest); 0 for an unknown name.</summary>
    public float GetAxis(string name) => Axes.Get(name);
}
