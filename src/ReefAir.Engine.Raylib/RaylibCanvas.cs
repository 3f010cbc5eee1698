using System.Numerics;
using Raylib_cs;
using ReefAir.Engine.Rendering;
using EColor = ReefAir.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// The 2D drawing of overlays and the immediate-mode GUI. Coordinates are canvas pixels; while a
/// screenshot is taken at a multiple of the screen size the whole canvas is scaled by that factor, so
/// overlays land where they are on screen.
/// </summary>
internal sealed class RaylibCanvas : ICanvas
{
    private readonly FontSet fonts;
    private readonly GpuTextureCache textures;
    private readonly List<RectF> clips = [];
    private float scale = 1f;

    public RaylibCanvas(FontSet fonts, GpuTextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    internal void Begin(int width, int height, float pixelScale)
    {
        Width = width;
        Height = height;
        scale = pixelScale;
        clips.Clear();
    }

    internal void End()
    {
        if (clips.Count > 0) RL.EndScissorMode();
        clips.Clear();
    }

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular)
    {
        var font = fonts.Get(style, size);
        return RL.MeasureTextEx(font, text, size, Spacing(size));
    }

    public void DrawText(string text, Vector2 position, float size, EColor color, FontStyle style = FontStyle.Regular)
    {
        var font = fonts.Get(style, size * scale);
        RL.DrawTextEx(font, text, position, size, Spacing(size), color.ToRaylib());
    }

    public void FillRectangle(RectF rect, EColor color) =>
        RL.DrawRectangleRec(ToRl(rect), color.ToRaylib());

    public void FillRoundedRectangle(RectF rect, float radius, EColor color)
    {
        var shortest = MathF.Min(rect.Width, rect.Height);
        if (shortest <= 0) return;
        RL.DrawRectangleRounded(ToRl(rect), Math.Clamp(2f * radius / shortest, 0f, 1f), Segments(radius), color.ToRaylib());
    }

    public void DrawRoundedRectangle(RectF rect, float radius, float thickness, EColor color)
    {
        var shortest = MathF.Min(rect.Width, rect.Height);
        if (shortest <= 0) return;
        RL.DrawRectangleRoundedLinesEx(ToRl(rect), Math.Clamp(2f * radius / shortest, 0f, 1f), Segments(radius), thickness, color.ToRaylib());
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EColor color) =>
        RL.DrawLineEx(from, to, thickness, color.ToRaylib());

    public void DrawTexture(Rendering.Texture texture, RectF source, RectF destination, EColor tint, float rotationDegrees = 0f)
    {
        if (!textures.TryGet(texture, out var gpu)) return;
        var origin = new Vector2(destination.Width * 0.5f, destination.Height * 0.5f);
        var dest = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        RL.DrawTexturePro(gpu, ToRl(source), dest, origin, rotationDegrees, tint.ToRaylib());
    }

    public void PushClip(RectF rect)
    {
        var clip = clips.Count > 0 ? clips[^1].Intersect(rect) : rect;
        clips.Add(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0) ApplyClip(clips[^1]);
        else RL.EndScissorMode();
    }

    private void ApplyClip(RectF c)
    {
        // Scissor rectangles are in target pixels, outside the canvas scale.
        RL.BeginScissorMode((int)(c.X * scale), (int)(c.Y * scale), (int)MathF.Ceiling(c.Width * scale), (int)MathF.Ceiling(c.Height * scale));
    }

    private static float Spacing(float size) => size * 0.01f;

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 4, 16);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
