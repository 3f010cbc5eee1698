using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Controls;

// Rebinding: a click on a slot waits for the next control the player works and binds it there.
public sealed partial class ControlsScreen
{
    private sealed class PendingCapture
    {
        public required ControlsRow Row;
        public required bool Positive;
        public required int Slot;
        public required long StartFrame;
        public readonly float[] PadRest = new float[(int)GamepadAxis.Count];
        public readonly bool[] PadDown = new bool[(int)GamepadButton.Count];
    }

    private PendingCapture? capture;

    /// <summary>True while the screen waits for a control to bind.</summary>
    public bool Capturing => capture is not null;

    private void OnSlot(GameObject button)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var p = Array.FindIndex(row.Positive, b => b.GameObject == button);
            var n = Array.FindIndex(row.Negative, b => b.GameObject == button);
            if (p < 0 && n < 0) continue;
            selected = i;
            BeginCapture(row, p >= 0, p >= 0 ? p : n);
            return;
        }
    }

    /// <summary>Waits for the control to bind to slot <paramref name="slot"/> of <paramref name="row"/>'s positive or negative side.</summary>
    public void BeginCapture(ControlsRow row, bool positive, int slot)
    {
        var c = new PendingCapture { Row = row, Positive = positive, Slot = slot, StartFrame = Time.FrameCount };
        // Where the pad rests now: a trigger or a worn stick need not rest at 0.
        for (var a = 0; a < c.PadRest.Length; a++) c.PadRest[a] = Host.Input.GetGamepadAxis((GamepadAxis)a);
        for (var b = 0; b < c.PadDown.Length; b++) c.PadDown[b] = Host.Input.GetGamepadButton((GamepadButton)b);
        capture = c;
        CaptureOverlay?.SetActive(true);
        var side = positive ? "+" : "–";
        SetText(CaptureLabel, $"Press a key, mouse button or pad control for [FFB020]{row.Axis} {side}[FFFFFF]\nEsc cancels  ·  Backspace clears the slot");
        Refresh();
    }

    private void CancelCapture()
    {
        capture = null;
        CaptureOverlay?.SetActive(false);
    }

    private void Capture()
    {
        var c = capture!;
        var input = Host.Input;
        // The click that opened the capture is no binding.
        if (Time.FrameCount <= c.StartFrame) return;
        if (input.GetKeyDown(Key.Escape))
        {
            CancelCapture();
            return;
        }
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete))
        {
            Bind(c, null);
            return;
        }
        for (var k = 1; k < (int)Key.Count; k++)
        {
            if (input.GetKeyDown((Key)k))
            {
                Bind(c, InputSource.Of((Key)k));
                return;
            }
        }
        for (var m = 0; m < (int)MouseButton.Count; m++)
        {
            if (input.GetMouseButtonDown((MouseButton)m))
            {
                Bind(c, InputSource.Of((MouseButton)m));
                return;
            }
        }
        for (var b = 0; b < (int)GamepadButton.Count; b++)
        {
            var down = input.GetGamepadButton((GamepadButton)b);
            if (down && !c.PadDown[b])
            {
                Bind(c, InputSource.Of((GamepadButton)b));
                return;
            }
            c.PadDown[b] = down;
        }
        for (var a = 0; a < (int)GamepadAxis.Count; a++)
        {
            var moved = input.GetGamepadAxis((GamepadAxis)a) - c.PadRest[a];
            if (MathF.Abs(moved) > StickCaptureTravel)
            {
                Bind(c, InputSource.Of((GamepadAxis)a, moved < 0f ? -1 : 1));
                return;
            }
        }
    }

    /// <summary>Puts <paramref name="source"/> in the pending slot (null clears it) and ends the capture.</summary>
    private void Bind(PendingCapture c, InputSource? source)
    {
        CancelCapture();
        Change(c.Row, b =>
        {
            var list = new List<InputSource>(c.Positive ? b.Positive : b.Negative);
            if (source is { } s)
            {
                if (c.Slot < list.Count) list[c.Slot] = s;
                else list.Add(s);
            }
            else if (c.Slot < list.Count)
            {
                list.RemoveAt(c.Slot);
            }
            if (c.Positive) b.Positive = [.. list];
            else b.Negative = [.. list];
        });
    }
}
