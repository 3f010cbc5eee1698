using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Ui;

/// <summary>
/// A named picture from the root's atlas, stretched to the widget's rectangle (a sprite with a border
/// keeps its corners and stretches its middle) and turned by the transform's z rotation about its centre.
/// </summary>
public class Sprite : Widget
{
    private string spriteName = "";
    private bool reported;

    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= "";
            if (value == spriteName) return;
            spriteName = value;
            reported = false;
        }
    }

    protected internal override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        if (spriteName.Length == 0) return;
        var atlas = Root?.Atlas;
        if (atlas is null || !atlas.TryGet(spriteName, out var s))
        {
            if (!reported) Log.Write($"Sprite '{Name}': no sprite '{spriteName}' in the interface atlas.");
            reported = true;
            return;
        }
        var tint = Color.WithAlpha(alpha);
        var rotation = UiRotation;
        if (s.Border > 0f && MathF.Abs(rotation) < 0.01f) DrawSliced(canvas, atlas.Texture, s, rect, pixelScale, tint);
        else canvas.DrawTexture(atlas.Texture, s.Source, rect, tint, -rotation);
    }

    /// <summary>Nine pieces: fixed corners, edges stretched one way, the middle both ways.</summary>
    private static void DrawSliced(ICanvas canvas, Texture tex, AtlasSprite s, RectF d, float scale, Color tint)
    {
        var b = s.Border;
        var db = MathF.Min(b * scale * 0.5f, MathF.Min(d.Width, d.Height) * 0.5f);
        var src = s.Source;
        Span<float> sx = [src.X, src.X + b, src.Right - b, src.Right];
        Span<float> sy = [src.Y, src.Y + b, src.Bottom - b, src.Bottom];
        Span<float> dx = [d.X, d.X + db, d.Right - db, d.Right];
        Span<float> dy = [d.Y, d.Y + db, d.Bottom - db, d.Bottom];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var piece = new RectF(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (piece.Width <= 0 || piece.Height <= 0) continue;
                canvas.DrawTexture(tex, new RectF(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), piece, tint);
            }
        }
    }
}
