using System.Numerics;
using ReefAir.Engine.Input;
using RL = Raylib_cs.Raylib;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// Keyboard, mouse (also reported as touch 0, so touch-driven controls work with it) and the first
/// gamepad. Key presses come from raylib's key queue as well as its key states: a tap shorter than a
/// frame appears only in the queue. Positions are screen points from the bottom-left corner, as
/// <see cref="Rendering.Camera"/> expects. Stick Y axes are positive upwards; triggers run 0..1.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly RlKey[] KeyCodes = BuildKeyCodes();
    private static readonly Key[] FromCode = BuildReverse();
    private bool mouseWasDown;
    private Vector2 lastMouse;

    public void Poll(InputState state)
    {
        for (var k = 1; k < KeyCodes.Length; k++)
            if (KeyCodes[k] != RlKey.Null) state.SetKey((Key)k, RL.IsKeyDown(KeyCodes[k]), RL.IsKeyPressed(KeyCodes[k]));
        // The queue holds every press since the last poll, including taps already released.
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if ((uint)code < (uint)FromCode.Length && FromCode[code] != Key.None)
            {
                var key = FromCode[code];
                state.SetKey(key, RL.IsKeyDown((RlKey)code), pressedThisFrame: true);
            }
        }

        var height = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        state.MousePosition = mouse;
        state.SetMouseButton(Input.MouseButton.Left, RL.IsMouseButtonDown(RlMouse.Left), RL.IsMouseButtonPressed(RlMouse.Left));
        state.SetMouseButton(Input.MouseButton.Right, RL.IsMouseButtonDown(RlMouse.Right), RL.IsMouseButtonPressed(RlMouse.Right));
        state.SetMouseButton(Input.MouseButton.Middle, RL.IsMouseButtonDown(RlMouse.Middle), RL.IsMouseButtonPressed(RlMouse.Middle));

        var down = RL.IsMouseButtonDown(RlMouse.Left);
        if (!down && !mouseWasDown && RL.IsMouseButtonPressed(RlMouse.Left))
        {
            // A click shorter than a frame (a slow frame, a quick tap) still presses and releases once.
            state.AddTouch(new Touch(0, mouse, TouchPhase.Began));
            state.AddTouch(new Touch(0, mouse, TouchPhase.Ended));
        }
        else if (down || mouseWasDown)
        {
            var phase = down && !mouseWasDown ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : mouse != lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            state.AddTouch(new Touch(0, mouse, phase));
        }
        mouseWasDown = down;
        lastMouse = mouse;

        PollGamepad(state);
    }

    // Pads may be plugged in and out while the game runs; the system gives each a slot, and a pad plugged
    // in while another is gone can land in a later one. The first slot with a pad is the one read.
    private const int PadSlots = 4;
    private int activePad = -1;

    private void PollGamepad(InputState state)
    {
        var pad = -1;
        for (var i = 0; i < PadSlots && pad < 0; i++)
            if (RL.IsGamepadAvailable(i)) pad = i;
        if (pad != activePad)
        {
            if (pad >= 0) Logging.Log.Write($"Gamepad connected: {PadName(pad)}");
            else Logging.Log.Write("Gamepad disconnected");
            activePad = pad;
        }
        state.GamepadConnected = pad >= 0;
        if (!state.GamepadConnected)
        {
            for (var a = 0; a < (int)GamepadAxis.Count; a++) state.SetGamepadAxis((GamepadAxis)a, 0f);
            for (var b = 0; b < (int)GamepadButton.Count; b++) state.SetGamepadButton((GamepadButton)b, false);
            return;
        }
        state.SetGamepadAxis(GamepadAxis.LeftX, RL.GetGamepadAxisMovement(pad, RlAxis.LeftX));
        state.SetGamepadAxis(GamepadAxis.LeftY, -RL.GetGamepadAxisMovement(pad, RlAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightX, RL.GetGamepadAxisMovement(pad, RlAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightY, -RL.GetGamepadAxisMovement(pad, RlAxis.RightY));
        // Triggers rest at −1 in raylib.
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f);
        state.SetGamepadAxis(GamepadAxis.RightTrigger, (RL.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f);
        Button(GamepadButton.South, RlButton.RightFaceDown);
        Button(GamepadButton.East, RlButton.RightFaceRight);
        Button(GamepadButton.West, RlButton.RightFaceLeft);
        Button(GamepadButton.North, RlButton.RightFaceUp);
        Button(GamepadButton.LeftShoulder, RlButton.LeftTrigger1);
        Button(GamepadButton.RightShoulder, RlButton.RightTrigger1);
        Button(GamepadButton.Back, RlButton.MiddleLeft);
        Button(GamepadButton.Start, RlButton.MiddleRight);
        Button(GamepadButton.DPadUp, RlButton.LeftFaceUp);
        Button(GamepadButton.DPadDown, RlButton.LeftFaceDown);
        Button(GamepadButton.DPadLeft, RlButton.LeftFaceLeft);
        Button(GamepadButton.DPadRight, RlButton.LeftFaceRight);
        Button(GamepadButton.LeftStick, RlButton.LeftThumb);
        Button(GamepadButton.RightStick, RlButton.RightThumb);

        void Button(GamepadButton ours, RlButton theirs) => state.SetGamepadButton(ours, RL.IsGamepadButtonDown(pad, theirs));
    }

    private static unsafe string PadName(int pad)
    {
        var name = RL.GetGamepadName(pad);
        return name is null ? "pad " + pad : new string((sbyte*)name);
    }

    /// <summary>raylib's key code for each engine key (GLFW codes: letters and digits are their ASCII codes).</summary>
    internal static RlKey CodeOf(Key key) => KeyCodes[(int)key];

    private static RlKey[] BuildKeyCodes()
    {
        var map = new RlKey[(int)Key.Count];
        for (var i = 0; i < 26; i++) map[(int)Key.A + i] = (RlKey)('A' + i);
        for (var i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = (RlKey)('0' + i);
        map[(int)Key.Space] = (RlKey)32;
        map[(int)Key.Escape] = (RlKey)256;
        map[(int)Key.Enter] = (RlKey)257;
        map[(int)Key.Tab] = (RlKey)258;
        map[(int)Key.Backspace] = (RlKey)259;
        map[(int)Key.Right] = (RlKey)262;
        map[(int)Key.Left] = (RlKey)263;
        map[(int)Key.Down] = (RlKey)264;
        map[(int)Key.Up] = (RlKey)265;
        for (var i = 0; i < 12; i++) map[(int)Key.F1 + i] = (RlKey)(290 + i);
        map[(int)Key.LeftShift] = (RlKey)340;
        map[(int)Key.LeftControl] = (RlKey)341;
        map[(int)Key.LeftAlt] = (RlKey)342;
        map[(int)Key.RightShift] = (RlKey)344;
        map[(int)Key.RightControl] = (RlKey)345;
        map[(int)Key.RightAlt] = (RlKey)346;
        map[(int)Key.Apostrophe] = (RlKey)39;
        map[(int)Key.Comma] = (RlKey)44;
        map[(int)Key.Minus] = (RlKey)45;
        map[(int)Key.Period] = (RlKey)46;
        map[(int)Key.Slash] = (RlKey)47;
        map[(int)Key.Semicolon] = (RlKey)59;
        map[(int)Key.Equal] = (RlKey)61;
        map[(int)Key.LeftBracket] = (RlKey)91;
        map[(int)Key.Backslash] = (RlKey)92;
        map[(int)Key.RightBracket] = (RlKey)93;
        map[(int)Key.Grave] = (RlKey)96;
        map[(int)Key.Insert] = (RlKey)260;
        map[(int)Key.Delete] = (RlKey)261;
        map[(int)Key.PageUp] = (RlKey)266;
        map[(int)Key.PageDown] = (RlKey)267;
        map[(int)Key.Home] = (RlKey)268;
        map[(int)Key.End] = (RlKey)269;
        for (var i = 0; i < 10; i++) map[(int)Key.Keypad0 + i] = (RlKey)(320 + i);
        map[(int)Key.KeypadDecimal] = (RlKey)330;
        map[(int)Key.KeypadDivide] = (RlKey)331;
        map[(int)Key.KeypadMultiply] = (RlKey)332;
        map[(int)Key.KeypadSubtract] = (RlKey)333;
        map[(int)Key.KeypadAdd] = (RlKey)334;
        map[(int)Key.KeypadEnter] = (RlKey)335;
        return map;
    }

    private static Key[] BuildReverse()
    {
        var reverse = new Key[512];
        for (var k = 1; k < KeyCodes.Length; k++)
            if (KeyCodes[k] != RlKey.Null) reverse[(int)KeyCodes[k]] = (Key)k;
        return reverse;
    }
}
