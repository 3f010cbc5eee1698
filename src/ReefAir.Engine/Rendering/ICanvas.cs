using System.Numerics;

namespace ReefAir.Engine.Rendering;

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>A rectangle in canvas pixels: origin at the top-left corner of the screen, y growing downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// 2D drawing over the scene, in pixels from the top-left corner (the usual 2D convention, unlike the
/// bottom-left screen points of <see cref="Camera"/>). Valid only while the renderer draws a frame: from
/// <see cref="IOverlay.Draw"/> and the immediate-mode GUI pass. Text and shapes allocate nothing per call.
/// </summary>
public interface ICanvas
{
    int Width { get; }

    int Height { get; }

    /// <summary>Size in pixels of one line of <paramref name="text"/> at <paramref name="size"/> pixels height.</summary>
    Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular);

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular);

    void FillRectangle(RectF rect, Color color);

    void FillRoundedRectangle(RectF rect, float radius, Color color);

    void DrawRoundedRectangle(RectF rect, float radius, float thickness, Color color);

    /// <summary>A rounded card of <paramref name="fill"/> over a soft drop shadow <paramref name="shadow"/> pixels
    /// big, drawn as four widening, fading layers of <paramref name="layerColor"/> (each layer's colour and alpha)
    /// that reach three times as far down as up, then the card: what <see cref="FillCardInLayers"/> draws, which a
    /// canvas that can do better may draw in one pass.</summary>
    void FillCard(RectF rect, float radius, float shadow, Color layerColor, Color fill) => FillCardInLayers(this, rect, radius, shadow, layerColor, fill);

    /// <summary>The layers of <see cref="FillCard"/>, one rounded rectangle each.</summary>
    static void FillCardInLayers(ICanvas canvas, RectF rect, float radius, float shadow, Color layerColor, Color fill)
    {
        if (shadow > 0f && layerColor.A > 0f)
        {
            for (var i = CardShadowLayers; i >= 1; i--)
            {
                var grow = shadow * i / CardShadowLayers;
                var layer = new RectF(rect.X - grow * 0.5f, rect.Y - grow * 0.25f, rect.Width + grow, rect.Height + grow);
                canvas.FillRoundedRectangle(layer, radius + grow * 0.5f, layerColor);
            }
        }
        if (fill.A > 0f) canvas.FillRoundedRectangle(rect, radius, fill);
    }

    /// <summary>A few widening, fading layers read as a soft blur at a fraction of a blur's cost.</summary>
    const int CardShadowLayers = 4;

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws the part <paramref name="source"/> (in texture pixels) of <paramref name="texture"/> into
    /// <paramref name="destination"/>, rotated by <paramref name="rotationDegrees"/> clockwise about its centre.</summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, float rotationDegrees = 0f);

    /// <summary>Limits drawing to <paramref name="rect"/> (within any clip already pushed) until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
