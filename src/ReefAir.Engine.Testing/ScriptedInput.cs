/*
 * Keeps scripted input state and copies it into an InputState when Poll runs, so no script call is
 * seen before then. Held keys and buttons and axis values last from poll to poll, while taps and
 * touches are queued and emptied by the Poll that reports them.
 */
using System.Numerics;
using ReefAir.Engine.Input;

namespace ReefAir.Engine.Testing;

/// <summary>A keyboard, mouse and gamepad driven by a script: held keys stay down, taps last one poll.</summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> taps = [];
    private readonly HashSet<MouseButton> mouseHeld = [];
    private readonly Dictionary<GamepadAxis, float> padAxes = [];
    private readonly HashSet<GamepadButton> padButtons = [];
    private readonly List<Touch> touches = [];

    public Vector2 MousePosition { get; set; }

    public void Hold(Key key) => held.Add(key);

    public void Release(Key key) => held.Remove(key);

    /// <summary>A press and release shorter than a frame: pressed in the next poll only, never held.</summary>
    public void Tap(Key key) => taps.Add(key);

    public void HoldMouse(MouseButton b) => mouseHeld.Add(b);

    public void ReleaseMouse(MouseButton b) => mouseHeld.Remove(b);

    public void SetPadAxis(GamepadAxis axis, float value) => padAxes[axis] = value;

    public void HoldPadButton(GamepadButton b) => padButtons.Add(b);

    public void ReleasePadButton(GamepadButton b) => padButtons.Remove(b);

    /// <summary>Touches reported in the next poll only.</summary>
    public void AddTouch(Touch t) => touches.Add(t);

    public void ReleaseAll()
    {
        held.Clear();
        taps.Clear();
        mouseHeld.Clear();
        padAxes.Clear();
        padButtons.Clear();
    }

    public void Poll(InputState state)
    {
        // Writes every key, not just the held ones, so a released key is reported as up.
        for (var k = 0; k < (int)Key.Count; k++) state.SetKey((Key)k, held.Contains((Key)k));
        // Comes after the full pass so that a tapped key's last SetKey call carries the press
        // flag. A key both held and tapped still reports as held, and two taps before one poll
        // count as one because the set drops duplicates.
        foreach (var k in taps) state.SetKey(k, held.Contains(k), pressedThisFrame: true);
        taps.Clear();
        for (var b = 0; b < (int)MouseButton.Count; b++) state.SetMouseButton((MouseButton)b, mouseHeld.Contains((MouseButton)b));
        for (var a = 0; a < (int)GamepadAxis.Count; a++) state.SetGamepadAxis((GamepadAxis)a, padAxes.GetValueOrDefault((GamepadAxis)a));
        for (var b = 0; b < (int)GamepadButton.Count; b++) state.SetGamepadButton((GamepadButton)b, padButtons.Contains((GamepadButton)b));
        // An axis set to 0 still counts as connected, since its entry stays until ReleaseAll.
        state.GamepadConnected = padAxes.Count > 0 || padButtons.Count > 0;
        state.MousePosition = MousePosition;
        foreach (var t in touches) state.AddTouch(t);
        touches.Clear();
    }
}
