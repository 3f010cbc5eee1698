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
    private readonly CardProgram? card;
    private float scale = 1f;

    // cardShader: the one-pass card program (see FillCard); null draws cards in layers.
    public RaylibCanvas(FontSet fonts, GpuTextureCache textures, Shader? cardShader = null)
    {
        this.fonts = fonts;
        this.textures = textures;
        if (cardShader is { } shader) card = new CardProgram(shader);
    }

    /// <summary>Whether cards are drawn in one pass rather than in layers.</summary>
    internal bool DrawsCardsInOnePass { get; set; } = true;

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

    /// <summary>The card and its shadow as one quad over the largest shadow layer, each pixel worked out by the
    /// card program and blended once. In flight the instrument panel, the buttons and their shadows blended
    /// about 0.6 of a 720p screen's pixels as five layers; in one pass the frame bench's start frame went from
    /// 0.52-0.54 of its yardstick to 0.49-0.50 (the whole interface costs about 0.07).</summary>
    public void FillCard(RectF rect, float radius, float shadow, EColor layerColor, EColor fill)
    {
        if (card is not { } program || !DrawsCardsInOnePass || !(shadow > 0f) || !(layerColor.A > 0f) || rect.Width <= 0 || rect.Height <= 0)
        {
            ICanvas.FillCardInLayers(this, rect, radius, shadow, layerColor, fill);
            return;
        }
        var s = program.Shader;
        // The batch so far is drawn with raylib's own program; this quad with the card's, and its uniforms are
        // the card's own, so it is drawn on its own.
        RL.BeginShaderMode(s);
        RL.SetShaderValue(s, program.Size, new Vector2(rect.Width, rect.Height), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(s, program.Radius, radius, ShaderUniformDataType.Float);
        RL.SetShaderValue(s, program.Shadow, shadow, ShaderUniformDataType.Float);
        RL.SetShaderValue(s, program.ShadowColor, InBytes(layerColor), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, program.FillColor, InBytes(fill), ShaderUniformDataType.Vec4);
        float x0 = -shadow * 0.5f, y0 = -shadow * 0.25f, x1 = rect.Width + shadow * 0.5f, y1 = rect.Height + shadow * 0.75f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(x0, y0);
        Corner(x0, y1);
        Corner(x1, y1);
        Corner(x1, y0);
        Rlgl.End();
        RL.EndShaderMode();

        void Corner(float x, float y)
        {
            Rlgl.TexCoord2f(x, y);
            Rlgl.Vertex2f(rect.X + x, rect.Y + y);
        }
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

    // Rounded to the bytes a layer's vertex colour had, so the blend comes out as the layers' did.
    private static Vector4 InBytes(EColor c)
    {
        var b = c.ToRaylib();
        return new Vector4(b.R, b.G, b.B, b.A) / 255f;
    }

    private static float Spacing(float size) => size * 0.01f;

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.5f), 4, 16);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private sealed class CardProgram(Shader shader)
    {
        public Shader Shader { get; } = shader;

        public int Size { get; } = RL.GetShaderLocation(shader, "size");

        public int Radius { get; } = RL.GetShaderLocation(shader, "radius");

        public int Shadow { get; } = RL.GetShaderLocation(shader, "shadow");

        public int ShadowColor { get; } = RL.GetShaderLocation(shader, "shadowColor");

        public int FillColor { get; } = RL.GetShaderLocation(shader, "fillColor");
    }
}
