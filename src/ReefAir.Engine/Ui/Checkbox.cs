using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>
/// An on/off switch: a click flips <see cref="Value"/> and sends <see cref="Message"/> with the new value
/// (a bool) to <see cref="Target"/>. Drawn as a pill with a knob that sits right and lit while on.
/// </summary>
public class Checkbox : Widget, IPointerHandler
{
    public GameObject? Target;

    public string Message = "";

    public bool Value;

    public Color OnColor = Color.FromHex("#FFB020");

    public Color OffColor = new(1f, 1f, 1f, 0.2f);

    public Color KnobColor = Color.White;

    public Checkbox()
    {
        Width = 84f;
        Height = 44f;
    }

    /// <summary>Sets the value from code and sends it when it changed.</summary>
    public void SetValue(bool v)
    {
        if (v == Value) return;
        Value = v;
        if (Target is not null && Message.Length > 0) Target.SendMessage(Message, v);
    }

    void IPointerHandler.OnPress(UiPointer pointer, bool pressed) { }

    void IPointerHandler.OnDrag(UiPointer pointer, Vector2 delta) { }

    void IPointerHandler.OnClick(UiPointer pointer) => SetValue(!Value);

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        var r = rect.Height * 0.5f;
        var fill = Value ? OnColor : OffColor;
        canvas.FillRoundedRectangle(rect, r, fill.WithAlpha(fill.A * alpha));
        var pad = rect.Height * 0.12f;
        var d = rect.Height - 2 * pad;
        var x = Value ? rect.Right - pad - d : rect.X + pad;
        canvas.FillRoundedRectangle(new RectF(x, rect.Y + pad, d, d), d * 0.5f, KnobColor.WithAlpha(KnobColor.A * alpha));
    }
}
