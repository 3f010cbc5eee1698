using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Flight;

/// <summary>
/// "Turn back" with an arrow home over the picture while the aircraft is beyond the edge of the playing
/// area: a state, not an event, so it stays up for as long as it holds, unlike the fading message line.
/// </summary>
public sealed class FlightNotices : Component, IOverlay
{
    private static readonly Color Amber = Color.FromHex("#FFB020");
    private static readonly Color Shade = new(0.05f, 0.08f, 0.12f, 0.55f);

    private WorldBounds? bounds;

    public int DrawOrder => 110;

    /// <summary>True while "Turn back" shows.</summary>
    public bool TurnBackShown => bounds is { TurnBack: true };

    protected override void OnEnable() => Host.Rendering.AddOverlay(this);

    protected override void OnDisable() => Host.Rendering.RemoveOverlay(this);

    protected override void Start() => bounds = FindFirst<WorldBounds>();

    public void Draw(ICanvas canvas)
    {
        if (bounds is not { TurnBack: true } b || b.Aircraft is not { } a) return;
        var scale = canvas.Height / 720f;
        var cx = canvas.Width * 0.5f;
        var y = canvas.Height * 0.3f;
        Banner(canvas, "Turn back", cx, y, 44f * scale, scale);
        DrawHomeArrow(canvas, a, b.Home, new Vector2(cx, y + 80f * scale), 30f * scale);
    }

    private static void Banner(ICanvas canvas, string text, float cx, float y, float size, float scale)
    {
        var w = canvas.MeasureText(text, size, FontStyle.Bold);
        var pad = 18f * scale;
        canvas.FillRoundedRectangle(new RectF(cx - w.X * 0.5f - pad, y - pad * 0.5f, w.X + pad * 2f, w.Y + pad), 14f * scale, Shade);
        canvas.DrawText(text, new Vector2(cx - w.X * 0.5f, y), size, Amber, FontStyle.Bold);
    }

    /// <summary>An arrow turned by the bearing of home relative to the aircraft's heading: up means straight ahead.</summary>
    private static void DrawHomeArrow(ICanvas canvas, AircraftController a, Vector3 home, Vector2 centre, float size)
    {
        var f = a.Transform.Forward;
        var to = home - a.Transform.Position;
        var bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z);
        var dir = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing));
        var side = new Vector2(-dir.Y, dir.X);
        var tip = centre + dir * size;
        var tail = centre - dir * size;
        var t = 5f * size / 30f;
        canvas.DrawLine(tail, tip, t, Amber);
        canvas.DrawLine(tip, tip - dir * size * 0.6f + side * size * 0.5f, t, Amber);
        canvas.DrawLine(tip, tip - dir * size * 0.6f - side * size * 0.5f, t, Amber);
    }
}
