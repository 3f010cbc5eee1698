using System.Numerics;

namespace ReefAir.Engine.Input;

/// <summary>What the game reads of the devices: keys, mouse, gamepad, touches and the named axes.</summary>
public sealed class Input
{
    private readonly InputState state = new();
    private readonly bool[] previousDown = new bool[(int)Key.Count];
    private readonly bool[] previousMouseDown = new bool[(int)MouseButton.Count];
    private readonly bool[] mouseHeldByCapture = new bool[(int)MouseButton.Count];
    private readonly List<IPointerCapture> captures = [];
    private readonly List<object> pointerHolders = [];
    private bool pointerHeldUntilUp;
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

    private bool deviceFailing;

    /// <summary>Reads the device and updates the axes. Never throws: a failing device (a pad unplugged
    /// mid-read, a backend fault) gives a frame with nothing pressed, logged once per run of failures.</summary>
    internal void Poll(float dt)
    {
        Array.Copy(state.KeysDown, previousDown, previousDown.Length);
        state.BeginFrame();
        try
        {
            device.Poll(state);
            deviceFailing = false;
        }
        catch (Exception ex)
        {
            if (!deviceFailing) Logging.Log.Write($"Input device failed ({ex.GetType().Name}: {ex.Message}); nothing reads as pressed until it recovers.");
            deviceFailing = true;
            state.Release();
        }
        // A key that went down between two polls counts as pressed this frame even if the device did not say so.
        for (var i = 0; i < previousDown.Length; i++)
            if (state.KeysDown[i] && !previousDown[i]) state.KeysPressed[i] = true;
        NoteActiveDevice();
        NoteCapturedMouse();
        if (pointerHeldUntilUp && pointerHolders.Count == 0 && !PointerDown()) pointerHeldUntilUp = false;
        Axes.Update(dt);
    }

    /// <summary>Adds something that takes mouse presses landing on it away from the axes (an interface root).</summary>
    public void AddPointerCapture(IPointerCapture capture)
    {
        if (!captures.Contains(capture)) captures.Add(capture);
    }

    public void RemovePointerCapture(IPointerCapture capture) => captures.Remove(capture);

    /// <summary>
    /// Something drawn over everything (a full-screen ad) takes every press for itself while it is up:
    /// widgets beneath it, and the axes bound to mouse buttons, see no press until it lets go.
    /// </summary>
    public void HoldPointer(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!pointerHolders.Contains(holder)) pointerHolders.Add(holder);
    }

    /// <summary>
    /// Ends <paramref name="holder"/>'s hold. A button or touch still down stays held until it comes up:
    /// the press that clicked an ad's close button must not also click the menu button under it.
    /// </summary>
    public void ReleasePointer(object holder)
    {
        if (!pointerHolders.Remove(holder)) return;
        if (pointerHolders.Count == 0 && PointerDown()) pointerHeldUntilUp = true;
    }

    /// <summary>True while a holder keeps the pointer (see <see cref="HoldPointer"/>), or a press made under one is still down.</summary>
    public bool PointerHeld => pointerHolders.Count > 0 || pointerHeldUntilUp;

    private bool PointerDown()
    {
        if (Array.IndexOf(state.MouseDown, true) >= 0 || Array.IndexOf(state.MousePressed, true) >= 0) return true;
        foreach (var t in state.TouchList)
            if (t.Phase != TouchPhase.Ended) return true;
        return false;
    }

    /// <summary>A mouse button that went down on a widget belongs to the widget until it is released: on the
    /// desktop the left button also opens the throttle, and a click on the pause button must not.</summary>
    private void NoteCapturedMouse()
    {
        for (var b = 0; b < mouseHeldByCapture.Length; b++)
        {
            var wentDown = state.MousePressed[b] || (state.MouseDown[b] && !previousMouseDown[b]);
            if (wentDown) mouseHeldByCapture[b] = PointerCaptured(state.MousePosition);
            else if (!state.MouseDown[b]) mouseHeldByCapture[b] = false;
            previousMouseDown[b] = state.MouseDown[b];
        }
    }

    private bool PointerCaptured(Vector2 point)
    {
        for (var i = 0; i < captures.Count; i++)
            if (captures[i].TakesPointer(point)) return true;
        return false;
    }

    /// <summary>The mouse button as the axes see it: held (or tapped this frame), and not pressed on a widget.</summary>
    internal bool MouseButtonForAxes(MouseButton b) =>
        (state.MouseDown[(int)b] || state.MousePressed[(int)b]) && !mouseHeldByCapture[(int)b] && !PointerHeld;

    /// <summary>The device the player used last: a key, mouse button, pad button or stick past half way, or a touch.</summary>
    public InputDeviceKind ActiveDevice { get; private set; }

    /// <summary>Stick deflection that counts as using the pad; a resting stick drifts well below it.</summary>
    private const float PadActivity = 0.5f;

    private void NoteActiveDevice()
    {
        // The desktop backend reports the mouse as touch 0 too: a mouse press counts as the keyboard's.
        if (Array.IndexOf(state.KeysPressed, true) >= 0 || Array.IndexOf(state.MousePressed, true) >= 0)
        {
            ActiveDevice = InputDeviceKind.Keyboard;
            return;
        }
        foreach (var t in state.TouchList)
            if (t.Phase == TouchPhase.Began) { ActiveDevice = InputDeviceKind.Touch; return; }
        if (!state.GamepadConnected) return;
        if (Array.IndexOf(state.PadButtons, true) >= 0) { ActiveDevice = InputDeviceKind.Gamepad; return; }
        foreach (var v in state.PadAxes)
            if (MathF.Abs(v) > PadActivity) { ActiveDevice = InputDeviceKind.Gamepad; return; }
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
