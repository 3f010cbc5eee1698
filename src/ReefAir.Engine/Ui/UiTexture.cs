using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>A whole texture (a downloaded banner, a camera capture) stretched to the widget's rectangle.</summary>
public class UiTexture : Widget
{
    public Texture? Texture;

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        var t = Texture;
        if (t is null || t.Width == 0 || t.Height == 0) return;
        canvas.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), rect, Color.WithAlpha(alpha), -UiRotation);
    }
}
