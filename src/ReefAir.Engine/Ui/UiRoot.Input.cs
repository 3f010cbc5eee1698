using System.Numerics;
using ReefAir.Engine.Input;

namespace ReefAir.Engine.Ui;

public sealed partial class UiRoot
{
    /// <summary>Canvas pixels a touch may travel and still be a click once its click is decided by movement.</summary>
    public float ClickSlop = 14f;

    private const int MaxTouches = 10;

    private readonly UiPointer pointer;
    private readonly TouchSlot[] slots = new TouchSlot[MaxTouches];
    private Widget? hovered;

    private struct TouchSlot
    {
        public bool Used;
        public int Id;
        public Widget? Widget;
        public Vector2 Start;
        public Vector2 Last;
        public bool ClickByMovement;
    }

    /// <summary>True while touch <paramref name="touchId"/> went down on a widget of this root (the game then leaves it alone).</summary>
    public bool IsTouchOnWidget(int touchId)
    {
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].Used && slots[i].Id == touchId) return true;
        return false;
    }

    public bool TakesPointer(Vector2 devicePoint) => IsActiveAndEnabled && HitTest(FromDevice(devicePoint)) is not null;

    /// <summary>The widget the mouse is over, or null.</summary>
    public Widget? Hovered => hovered;

    /// <summary>The top-most active widget under the canvas pixel <paramref name="screen"/> that takes input, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        if (PixelScale <= 0f) return null;
        return HitChildren(Transform, ScreenToUi(screen));
    }

    private static Widget? HitChildren(Transform t, Vector2 p)
    {
        // Later children draw over earlier ones, so they are asked first; a child wins over its parent.
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var inner = HitChildren(c, p);
            if (inner is not null) return inner;
            var w = c.GameObject.GetComponent<Widget>();
            if (w is null || !w.Enabled || (w.Handler is null && !w.BlocksInput)) continue;
            if (w.Handler is Component hc && !hc.Enabled) continue;
            var (min, max) = w.UiBounds;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y) return w;
        }
        return null;
    }

    private void HandleInput()
    {
        // Under a full-screen ad nothing of the interface is pressed or hovered; a press it held lets go unclicked.
        if (Host.Input.PointerHeld)
        {
            ReleaseAllTouches();
            return;
        }
        var touches = Host.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            // Devices report screen points from the bottom-left corner; the interface works in canvas pixels.
            var t = touches[i] with { Position = FromDevice(touches[i].Position) };
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(t);
                    break;
                case TouchPhase.Moved:
                    Drag(t);
                    break;
                case TouchPhase.Ended:
                    Release(t);
                    break;
            }
        }
        UpdateHover(FromDevice(Host.Input.MousePosition));
        // A widget that was hidden while held lets go of its touch, so it does not stay pressed.
        for (var i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            if (s.Used && (s.Widget is null || !s.Widget.IsActiveAndEnabled)) EndSlot(ref s, click: false);
        }
    }

    private void Press(Touch t)
    {
        var index = SlotOf(t.Id);
        if (index >= 0) EndSlot(ref slots[index], click: false);
        var w = HitTest(t.Position);
        if (w is null) return;
        index = FreeSlot();
        if (index < 0) return;
        ref var s = ref slots[index];
        s = new TouchSlot { Used = true, Id = t.Id, Widget = w, Start = t.Position, Last = t.Position };
        Deliver(ref s, t.Position, press: true, Vector2.Zero);
    }

    private void Drag(Touch t)
    {
        var index = SlotOf(t.Id);
        if (index < 0) return;
        ref var s = ref slots[index];
        var delta = t.Position - s.Last;
        s.Last = t.Position;
        Deliver(ref s, t.Position, press: false, delta);
    }

    /// <summary>A press (or a drag) of the slot's touch to its widget; the handler may ask for clicks by movement.</summary>
    private void Deliver(ref TouchSlot s, Vector2 position, bool press, Vector2 delta)
    {
        if (s.Widget is not { } w || w.Handler is not { } h) return;
        Prepare(s.Id, position, w);
        pointer.ClickByMovement = false;
        if (press) h.OnPress(pointer, true);
        else h.OnDrag(pointer, delta);
        s.ClickByMovement |= pointer.ClickByMovement;
    }

    private void Release(Touch t)
    {
        var index = SlotOf(t.Id);
        if (index < 0) return;
        ref var s = ref slots[index];
        s.Last = t.Position;
        bool click;
        if (s.ClickByMovement) click = Vector2.Distance(s.Start, t.Position) <= ClickSlop;
        else click = s.Widget is { } w && HitsWidget(w, t.Position);
        EndSlot(ref s, click);
    }

    private bool HitsWidget(Widget w, Vector2 screen)
    {
        var p = ScreenToUi(screen);
        var (min, max) = w.UiBounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    private void EndSlot(ref TouchSlot s, bool click)
    {
        var w = s.Widget;
        var id = s.Id;
        var last = s.Last;
        s = default;
        if (w?.Handler is not { } h) return;
        Prepare(id, last, w);
        h.OnPress(pointer, false);
        if (click && w.IsActiveAndEnabled) h.OnClick(pointer);
    }

    private void ReleaseAllTouches()
    {
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].Used) EndSlot(ref slots[i], click: false);
        SetHovered(null);
    }

    private void UpdateHover(Vector2 mouse) => SetHovered(HitTest(mouse));

    private void SetHovered(Widget? w)
    {
        if (ReferenceEquals(w, hovered)) return;
        hovered?.Handler?.OnHover(false);
        hovered = w;
        w?.Handler?.OnHover(true);
    }

    private void Prepare(int id, Vector2 screen, Widget w)
    {
        pointer.TouchId = id;
        pointer.ScreenPosition = screen;
        var p = ScreenToUi(screen);
        pointer.HitPoint = new Vector3(p.X, p.Y, w.Transform.Position.Z - Transform.Position.Z);
    }

    private Vector2 FromDevice(Vector2 screenPoint) => new(screenPoint.X, screenHeight - screenPoint.Y);

    private int SlotOf(int id)
    {
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].Used && slots[i].Id == id) return i;
        return -1;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < slots.Length; i++)
            if (!slots[i].Used) return i;
        return -1;
    }
}
