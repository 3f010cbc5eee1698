using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Testing;

/// <summary>
/// A canvas that keeps what was drawn, for tests that check what the player would see and for the
/// interface benchmark. Text measures like <see cref="NullCanvas"/>. Once its list has grown to a frame's
/// size, recording a frame allocates nothing.
/// </summary>
public sealed class RecordingCanvas(int width, int height) : ICanvas
{
    public enum Kind
    {
        Text,
        Rectangle,
        RoundedRectangle,
        Outline,
        Line,
        Texture,
    }

    public readonly record struct Call(Kind Kind, RectF Rect, Color Color, string? Text = null, float Size = 0f, float Rotation = 0f, Texture? Texture = null, RectF Source = default);

    private readonly List<Call> calls = new(256);
    private int clipDepth;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public IReadOnlyList<Call> Calls => calls;

    public void Clear() => calls.Clear();

    /// <summary>The texts drawn, in order (tests only; allocates).</summary>
    public List<string> Texts => [.. calls.Where(c => c.Kind == Kind.Text).Select(c => c.Text!)];

    /// <summary>The texture calls that drew <paramref name="source"/>.</summary>
    public IEnumerable<Call> TexturesFrom(RectF source) => calls.Where(c => c.Kind == Kind.Texture && c.Source == source);

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => new(text.Length * size * 0.55f, size);

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular) =>
        calls.Add(new Call(Kind.Text, new RectF(position.X, position.Y, text.Length * size * 0.55f, size), color, text, size));

    public void FillRectangle(RectF rect, Color color) => calls.Add(new Call(Kind.Rectangle, rect, color));

    public void FillRoundedRectangle(RectF rect, float radius, Color color) => calls.Add(new Call(Kind.RoundedRectangle, rect, color, Size: radius));

    public void DrawRoundedRectangle(RectF rect, float radius, float thickness, Color color) => calls.Add(new Call(Kind.Outline, rect, color, Size: radius));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        calls.Add(new Call(Kind.Line, new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, Size: thickness));

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint, float rotationDegrees = 0f) =>
        calls.Add(new Call(Kind.Texture, destination, tint, Rotation: rotationDegrees, Texture: texture, Source: source));

    public void PushClip(RectF rect) => clipDepth++;

    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clipDepth--;
    }
}
