using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Attempts;

/// <summary>
/// The debrief's top-down picture: the landing area as a box on the runway (which runs left to right), its
/// centre line, the path from touchdown to the stop, and a dot at the touchdown. Scaled to fit the path
/// and the area.
/// </summary>
public sealed class LandingPicture : Widget
{
    private static readonly Color Runway = Color.FromHex("#3A4350");
    private static readonly Color AreaFill = Color.FromHex("#FFB02033");
    private static readonly Color AreaEdge = Color.FromHex("#FFB020");
    private static readonly Color Centre = Color.FromHex("#F4F7FA99");
    private static readonly Color Path = Color.FromHex("#5EE08A");
    private static readonly Color TouchdownDot = Color.FromHex("#FF5A4E");

    private RouteAttempt? attempt;

    protected override void Start() => attempt = FindFirst<RouteAttempt>();

    protected override void Draw(ICanvas canvas, RectF rect, float pixelScale, float alpha)
    {
        var d = attempt?.Debrief;
        var area = attempt?.Area;
        if (d is null || rect.Width <= 0f) return;
        var length = area?.Length ?? 0f;
        var half = area?.WidthOver2 ?? 15f;

        // Along the runway: the area and the whole path, with a margin; across: the area's width or the path's.
        float minZ = MathF.Min(0f, d.TouchdownDistance), maxZ = MathF.Max(length, d.TouchdownDistance), maxX = half;
        for (var i = 0; i < d.Track.Count; i++)
        {
            var p = d.Track[i];
            minZ = MathF.Min(minZ, p.Y);
            maxZ = MathF.Max(maxZ, p.Y);
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
        }
        var spanZ = MathF.Max(1f, maxZ - minZ) * 1.1f;
        var spanX = maxX * 2.6f;
        // A landing area is long and narrow (250 m by 30 m): drawn to one scale, a metre off the centre line
        // would vanish, so across the runway the picture is stretched up to four times.
        var along = rect.Width / spanZ;
        var across = MathF.Min(rect.Height / spanX, along * 4f);
        var mid = (minZ + maxZ) * 0.5f;
        var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        // Area x is to the right when facing along the runway; seen from above with the runway running to the
        // right, the right side is at the bottom of the picture.
        Vector2 At(Vector2 area2) => new(c.X + (area2.Y - mid) * along, c.Y + area2.X * across);

        canvas.FillRoundedRectangle(rect, 10f * pixelScale, Runway.WithAlpha(alpha));
        var a0 = At(new Vector2(-half, 0f));
        var a1 = At(new Vector2(half, length));
        var areaRect = new RectF(MathF.Min(a0.X, a1.X), MathF.Min(a0.Y, a1.Y), MathF.Abs(a1.X - a0.X), MathF.Abs(a1.Y - a0.Y));
        canvas.FillRectangle(areaRect, AreaFill.WithAlpha(AreaFill.A * alpha));
        canvas.DrawRoundedRectangle(areaRect, 2f * pixelScale, 2f * pixelScale, AreaEdge.WithAlpha(alpha));
        canvas.DrawLine(new Vector2(rect.X, c.Y), new Vector2(rect.Right, c.Y), 1.5f * pixelScale, Centre.WithAlpha(Centre.A * alpha));
        for (var i = 1; i < d.Track.Count; i++)
            canvas.DrawLine(At(d.Track[i - 1]), At(d.Track[i]), 3f * pixelScale, Path.WithAlpha(alpha));
        var t = At(new Vector2(d.CentrelineOffset, d.TouchdownDistance));
        var r = 6f * pixelScale;
        canvas.FillRoundedRectangle(new RectF(t.X - r, t.Y - r, 2 * r, 2 * r), r, TouchdownDot.WithAlpha(alpha));
    }
}
