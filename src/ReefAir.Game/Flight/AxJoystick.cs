using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Flight;

/// <summary>
/// An on-screen joystick on a widget (its background): the <see cref="thumb"/> widget follows the finger
/// inside the background and every press, drag and re-centring sends <see cref="functionName"/> with the
/// deflection — a 2D value, each component in −1..1 — to <see cref="eventReceiver"/>. One finger holds
/// it at a time; a second finger cannot take over. The layout (rest position, bounds, scale) is measured
/// at the first press and again whenever the screen changes size, relative to the background, so the
/// rest position follows a resized window.
/// </summary>
public sealed class AxJoystick : Component, IPointerHandler
{
    /// <summary>The touch id of a joystick that has never been pressed.</summary>
    public const int InitialFlag = 9999999;

#pragma warning disable IDE1006 // the joystick's scene settings keep their established names
    public Widget? thumb;
    public bool xAxis = true;
    public bool yAxis = true;
    public bool resetOnUnpress = true;
    public float exponentialCoef = 1f;
    public GameObject? eventReceiver;
    public string functionName = "OnJoystickChange";
#pragma warning restore IDE1006

    private System.Numerics.Plane intersPlane;
    private bool isPressed;
    private int touchID = InitialFlag;
    // Kept relative to the background's position, so a moved background (a resized window) keeps them valid.
    private Vector2 originalThumbPos;
    private Vector2 minBounds;
    private Vector2 maxBounds;
    private Vector2 factorNormalize;
    private int measuredLayout = -1;
    private UiPointer? current;
    private Widget? background;

    public bool IsPressed => isPressed;

    public int TouchId => touchID;

    /// <summary>The value sent last (what the receiver holds now).</summary>
    public Vector2 LastValue { get; private set; }

    private Widget? Background => background ??= GetComponent<Widget>();

    private bool Usable => IsActiveAndEnabled && thumb is not null && Background is not null;

    /// <summary>Re-centres the thumb and sends the rest value, once the joystick has been pressed at least once.</summary>
    public void ResetThumbPos()
    {
        if (touchID != InitialFlag) SetTargetPosition(true);
    }

    void IPointerHandler.OnPress(UiPointer pointer, bool pressed)
    {
        if (!Usable) return;
        current = pointer;
        if (pressed) Press(pointer);
        else Release(pointer);
        current = null;
    }

    void IPointerHandler.OnDrag(UiPointer pointer, Vector2 delta)
    {
        if (!Usable || !isPressed || touchID != pointer.TouchId) return;
        current = pointer;
        pointer.DecideClickByMovement();
        SetTargetPosition(false);
        current = null;
    }

    void IPointerHandler.OnClick(UiPointer pointer) { }

    protected override void OnDisable()
    {
        // A panel hidden under a finger must not leave the stick deflected.
        if (!isPressed) return;
        isPressed = false;
        if (resetOnUnpress && thumb is not null && Background is not null) SetTargetPosition(true);
    }

    private void Press(UiPointer pointer)
    {
        if (isPressed) return;
        var root = pointer.Root;
        if (touchID == InitialFlag || measuredLayout != root.LayoutVersion) Measure(root.LayoutVersion);
        isPressed = true;
        touchID = pointer.TouchId;
        var normal = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
        intersPlane = new System.Numerics.Plane(normal, -Vector3.Dot(normal, pointer.HitPoint));
        SetTargetPosition(false);
    }

    private void Release(UiPointer pointer)
    {
        if (!isPressed || touchID != pointer.TouchId) return;
        isPressed = false;
        if (resetOnUnpress) SetTargetPosition(true);
    }

    private void Measure(int layoutVersion)
    {
        var bg = Background!;
        var t = thumb!;
        var origin = bg.UiPosition;
        // The first measure takes the thumb where the scene put it; later ones keep that rest position.
        if (touchID == InitialFlag) originalThumbPos = t.UiPosition - origin;
        var (tMin, tMax) = t.UiBounds;
        var e = (tMax - tMin) * 0.5f;
        var (bMin, bMax) = bg.UiBounds;
        minBounds = bMin - origin + e;
        maxBounds = bMax - origin - e;
        factorNormalize = new Vector2(Factor(originalThumbPos.X, minBounds.X, maxBounds.X), Factor(originalThumbPos.Y, minBounds.Y, maxBounds.Y));
        measuredLayout = layoutVersion;
    }

    // The longer way from the rest position to a bound maps to a deflection of 1. A thumb as wide as its
    // background has no way to go: that axis sends 0 instead of dividing by zero.
    private static float Factor(float rest, float min, float max)
    {
        var longest = MathF.Max(rest - min, max - rest);
        return longest > 1e-4f ? 1f / longest : 0f;
    }

    /// <summary>Moves the thumb to the touch (or back to rest) and sends the deflection.</summary>
    public void SetTargetPosition(bool reset)
    {
        var t = thumb;
        var bg = Background;
        if (t is null || bg is null) return;
        var origin = bg.UiPosition;
        if (reset)
        {
            t.SetUiPosition(origin + originalThumbPos);
        }
        else if (current is { } pointer)
        {
            var ray = pointer.Camera.ScreenPointToRay(pointer.ScreenPosition);
            if (ray.IntersectPlane(intersPlane, out var distance))
            {
                var p = ray.GetPoint(distance);
                var local = t.UiPosition - origin;
                var x = xAxis ? Math.Clamp(p.X - origin.X, minBounds.X, maxBounds.X) : local.X;
                var y = yAxis ? Math.Clamp(p.Y - origin.Y, minBounds.Y, maxBounds.Y) : local.Y;
                t.SetUiPosition(origin + new Vector2(x, y));
            }
        }
        if (eventReceiver is null || string.IsNullOrEmpty(functionName)) return;
        var d = t.UiPosition - origin - originalThumbPos;
        var v = new Vector2(Shape(d.X * factorNormalize.X), Shape(d.Y * factorNormalize.Y));
        LastValue = v;
        eventReceiver.SendMessage(functionName, v);
    }

    /// <summary>The response curve, never outside ±1 nor NaN; an exponent of 0 or less counts as 1.</summary>
    private float Shape(float component)
    {
        if (!float.IsFinite(component)) return 0f;
        component = Math.Clamp(component, -1f, 1f);
        var c = exponentialCoef;
        if (c == 1f || !(c > 0f) || !float.IsFinite(c)) return component;
        return MathF.Sign(component) * MathF.Pow(MathF.Abs(component), c);
    }
}
