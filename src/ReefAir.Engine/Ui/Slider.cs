using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>
/// A horizontal slider: a track filled in <see cref="FillColor"/> up to <see cref="Value"/> (0..1) with a
/// round knob. Pressing or dragging sets the value; each change sends <see cref="Message"/> with the new
/// value (a float) to <see cref="Target"/>. With <see cref="Steps"/> of 2 or more the value snaps to that
/// many evenly spaced stops.
/// </summary>
public class Slider : Widget, IPointerHandler
{
    public GameObject? Target;

    public string Message = "";

    public int Steps;

    public Color TrackColor = new(1f, 1f, 1f, 0.18f);

    public Color FillColor = Color.FromHex("#FFB020");

    public Color KnobColor = Color.White;

    private float value;

    public Slider()
    {
        Width = 360f;
        Height = 40f;
    }

    public float Value
    {
        get => value;
        set => this.value = Snap(Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f));
    }

    /// <summary>Sets the value from code and sends it when it changed.</summary>
    public void SetValue(float v)
    {
        var old = value;
        Value = v;
        if (old != value && Target is not null && Message.Length > 0) Target.SendMessage(Message, value);
    }

    private float Snap(float v) => Steps >= 2 ? MathF.Round(v * (Steps - 1)) / (Steps - 1) : v;

    void IPointerHandler.OnPress(UiPointer pointer, bool pressed)
    {
        if (!pressed) return;
        pointer.DecideClickByMovement();
        Follow(pointer);
    }

    void IPointerHandler.OnDrag(UiPointer pointer, Vector2 delta) => Follow(pointer);

    void IPointerHandler.OnClick(UiPointer pointer) { }

    private void Follow(UiPointer pointer)
    {
        var (min, max) = UiBounds;
        var knob = (max.Y - min.Y) * 0.5f;
        var p = pointer.Root.ScreenToUi(pointer.ScreenPosition);
        var span = max.X - min.X - 2f * knob;
        SetValue(span > 0f ? (p.X - min.X - knob) / span : 0f);
    }

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        var knob = rect.Height * 0.5f;
        var trackH = rect.Height * 0.32f;
        var track = new RectF(rect.X + knob, rect.Y + (rect.Height - trackH) * 0.5f, MathF.Max(0, rect.Width - 2 * knob), trackH);
        canvas.FillRoundedRectangle(track, trackH * 0.5f, TrackColor.WithAlpha(TrackColor.A * alpha));
        var x = track.X + track.Width * value;
        canvas.FillRoundedRectangle(track with { Width = x - track.X + trackH * 0.5f }, trackH * 0.5f, FillColor.WithAlpha(FillColor.A * alpha));
        var cy = rect.Y + rect.Height * 0.5f;
        var k = new RectF(x - knob, cy - knob, 2 * knob, 2 * knob);
        canvas.FillRoundedRectangle(new RectF(k.X, k.Y + 2 * pixelScale, k.Width, k.Height), knob, new Color(0, 0.02f, 0.06f, 0.3f * alpha));
        canvas.FillRoundedRectangle(k, knob, KnobColor.WithAlpha(KnobColor.A * alpha));
    }
}
