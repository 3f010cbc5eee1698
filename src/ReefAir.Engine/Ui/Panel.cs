using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>A rounded card: a soft shadow, a fill in <see cref="Widget.Color"/> and an optional outline.
/// With a clear colour and no shadow it is an invisible group that a menu shows and hides as one.</summary>
public class Panel : Widget
{
    /// <summary>Corner radius in interface units.</summary>
    public float CornerRadius = 24f;

    /// <summary>Size of the drop shadow in interface units; 0 for none.</summary>
    public float Shadow = 14f;

    public Color ShadowColor = new(0f, 0.02f, 0.06f, 0.35f);

    public Color OutlineColor = Color.Clear;

    public float OutlineWidth = 2f;

    /// <summary>Draws a rounded card with a shadow; shared by buttons and check boxes.</summary>
    public static void DrawCard(ICanvas canvas, RectF rect, float scale, float radius, float shadow, Color shadowColor, Color fill, Color outline, float outlineWidth, float alpha)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var r = radius * scale;
        var layer = shadow > 0f ? shadowColor.WithAlpha(shadowColor.A * alpha / ICanvas.CardShadowLayers) : Color.Clear;
        canvas.FillCard(rect, r, shadow * scale, layer, fill.WithAlpha(fill.A * alpha));
        if (outline.A > 0f && outlineWidth > 0f) canvas.DrawRoundedRectangle(rect, r, outlineWidth * scale, outline.WithAlpha(outline.A * alpha));
    }

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        // The widget's own alpha is already in alpha; the fill keeps only its colour.
        DrawCard(canvas, rect, pixelScale, CornerRadius, Shadow, ShadowColor, Color.WithAlpha(1f), OutlineColor, OutlineWidth, alpha);
    }
}
