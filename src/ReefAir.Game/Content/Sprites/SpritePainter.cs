/*
 * Rasterises layered shapes into a floating-point canvas and supplies the distance functions that
 * describe them. Fill samples a function at each pixel centre, turns the distance into coverage
 * and blends through Over; CopyTo finally converts the canvas to bytes. The canvas starts
 * transparent and keeps its state between fills, so calls must come from back to front, with
 * CopyTo last.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Content.Sprites;

/// <summary>
/// Paints one sprite cell from signed distance functions: each layer is a shape (negative inside) in
/// cell coordinates from −1 to 1 (y up, the longer side spanning −1..1) composited over the layers before
/// it, antialiased over about one pixel. Resolution-free art, so the atlas needs no artist files.
/// </summary>
internal sealed class SpritePainter
{
    /// <summary>
    /// Four floats per pixel, top row first, with colour not multiplied by alpha.
    /// </summary>
    private readonly float[] rgba;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Size of one pixel in cell coordinates; the longer side sets it, so shapes keep their
    /// proportions in oblong cells.
    /// </summary>
    private float Unit => 2f / MathF.Max(Width, Height);

    public void Fill(Func<Vector2, float> sdf, Color color)
    {
        var px = Unit;
        var half = new Vector2(Width, Height) * 0.5f;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f - half.X) * px, (half.Y - y - 0.5f) * px);
                var d = sdf(p);
                // Coverage is one half on the outline and falls from 1 to 0 between 0.6 pixels
                // inside and 0.6 outside.
                var cover = Math.Clamp(0.5f - d / (px * 1.2f), 0f, 1f);
                if (cover <= 0f) continue;
                Over(x, y, color, cover * color.A);
            }
        }
    }

    /// <summary>Writes the cell into <paramref name="target"/> (RGBA8, rows top to bottom) at (<paramref name="ox"/>, <paramref name="oy"/>).</summary>
    public void CopyTo(byte[] target, int targetWidth, int ox, int oy)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var s = (y * Width + x) * 4;
                // The target is overwritten, not blended, and the cell must fit at the offset, as
                // a row that is too wide would run into the next.
                var t = ((oy + y) * targetWidth + ox + x) * 4;
                for (var k = 0; k < 4; k++) target[t + k] = (byte)Math.Clamp((int)MathF.Round(rgba[s + k] * 255f), 0, 255);
            }
        }
    }

    private void Over(int x, int y, Color c, float a)
    {
        var i = (y * Width + x) * 4;
        var da = rgba[i + 3];
        var oa = a + da * (1f - a);
        // Guards the divisions below. Over an empty pixel they give back the new colour unchanged,
        // with alpha a.
        if (oa <= 0f) return;
        rgba[i] = (c.R * a + rgba[i] * da * (1f - a)) / oa;
        rgba[i + 1] = (c.G * a + rgba[i + 1] * da * (1f - a)) / oa;
        rgba[i + 2] = (c.B * a + rgba[i + 2] * da * (1f - a)) / oa;
        rgba[i + 3] = oa;
    }
}

/// <summary>Signed distances of the shapes the sprites are made of (negative inside).</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Circle(p, c, r)) - halfWidth;

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // The half size includes the rounding, so r should not exceed the shorter half side; when
        // equal, the ends become semicircles.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping to the ends gives round caps. The points a and b must differ, or this divides
        // zero by zero.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge crossed by a horizontal ray, so concave outlines work
            // in either winding. The half-open height test counts a shared corner once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2[] Star(float outer, float inner, Vector2 centre)
    {
        var v = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at the top and steps by 36°, with even points outer and odd ones inner.
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>
    /// Keeps a only where b is positive, that is, outside b.
    /// </summary>
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
