using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>
/// A pressable card that sends the named message <see cref="Message"/> to <see cref="Target"/> when
/// clicked — with its own object as the argument when <see cref="SendSelf"/> is set, for handlers that
/// need to know which button it was. Its children (a label, an icon) draw on it. It lightens under the
/// mouse, darkens and sinks while held, and fades its content while not <see cref="IsEnabled"/>.
/// </summary>
public class Button : Widget, IPointerHandler
{
    public GameObject? Target;

    public string Message = "";

    public bool SendSelf;

    public float CornerRadius = 22f;

    public float Shadow = 8f;

    public Color ShadowColor = new(0f, 0.02f, 0.06f, 0.35f);

    public Color HoverColor = Color.Clear;

    public Color PressedColor = Color.Clear;

    public Color DisabledColor = new(0.45f, 0.5f, 0.56f, 0.6f);

    public Color OutlineColor = Color.Clear;

    /// <summary>False makes the button unpressable and greyed (a locked level, Continue after the last route).</summary>
    public bool IsEnabled = true;

    public Button()
    {
        Width = 320f;
        Height = 72f;
    }

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>Times the button sent its message (what tests and tools read).</summary>
    public int Clicks { get; private set; }

    /// <summary>Presses the button from code, as a click would.</summary>
    public void Click()
    {
        if (!IsEnabled || !IsActiveAndEnabled) return;
        Clicks++;
        if (Target is null || Message.Length == 0) return;
        if (SendSelf) Target.SendMessage(Message, GameObject);
        else Target.SendMessage(Message);
    }

    void IPointerHandler.OnPress(UiPointer pointer, bool pressed) => IsPressed = pressed && IsEnabled;

    void IPointerHandler.OnDrag(UiPointer pointer, Vector2 delta) { }

    void IPointerHandler.OnClick(UiPointer pointer) => Click();

    void IPointerHandler.OnHover(bool over) => IsHovered = over;

    protected internal override float ContentAlpha => IsEnabled ? 1f : 0.45f;

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        var fill = Color.WithAlpha(1f);
        if (!IsEnabled) fill = DisabledColor;
        else if (IsPressed) fill = PressedColor.A > 0f ? PressedColor : Shade(fill, 0.82f);
        else if (IsHovered) fill = HoverColor.A > 0f ? HoverColor : Shade(fill, 1.12f);
        var shadow = Shadow;
        if (IsPressed && IsEnabled)
        {
            // Sinks towards its shadow: the card moves down and the shadow shrinks.
            var sink = 2f * pixelScale;
            rect = rect with { Y = rect.Y + sink };
            shadow *= 0.4f;
        }
        Panel.DrawCard(canvas, rect, pixelScale, CornerRadius, shadow, ShadowColor, fill, OutlineColor, 2f, alpha);
    }

    private static Color Shade(Color c, float f) => new(MathF.Min(1f, c.R * f + (f > 1 ? 0.04f : 0f)), MathF.Min(1f, c.G * f + (f > 1 ? 0.04f : 0f)), MathF.Min(1f, c.B * f + (f > 1 ? 0.04f : 0f)), c.A);
}
