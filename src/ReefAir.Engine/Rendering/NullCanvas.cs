using System.Numerics;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// Draws nothing but measures text with a fixed advance (0.55 of the size per character), so layout code
/// behaves the same headless as in the window, within a few pixels.
/// </summary>
public sealed class NullCanvas(int width, int height) : ICanvas
{
    private int clipDepth;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size * 0.55f, size);

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular) { }

    public void FillRectangle(RectF rect, Color color) { }

    public void FillRoundedRectangle(RectF rect, float radius, Color color) { }

    public void DrawRoundedRectangle(RectF rect, float radius, float thickness, Color color) { }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, float rotationDegrees = 0f) { }

    public void PushClip(RectF rect) => clipDepth++;

    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clipDepth--;
    }
}
