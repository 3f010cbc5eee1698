using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Routes;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Flight;

/// <summary>
/// Short notices over the picture that the player must not miss in flight: a red "Missed" with the ring's
/// number for a moment after a ring is passed by, and "Turn back" with an arrow home while the aircraft is
/// beyond the edge of the playing area. The state is public so the instruments can show it their own way.
/// </summary>
public sealed class FlightNotices : Component, IOverlay
{
    private static readonly Color Red = Color.FromHex("#FF3B30");
    private static readonly Color Amber = Color.FromHex("#FFB020");
    private static readonly Color Shade = new(0.05f, 0.08f, 0.12f, 0.55f);

    /// <summary>How long (s of game time) "Missed" stays up.</summary>
    public float MissedSeconds = 2f;

    private FlightRoutesManager? routes;
    private WorldBounds? bounds;
    private readonly Action<RingJudged> onRingJudged;
    private float missedLeft;
    private int missedNumber;
    private string missedText = "";

    public FlightNotices() => onRingJudged = OnRingJudged;

    public int DrawOrder => 110;

    /// <summary>The number (from 1) of the ring last missed while "Missed" is showing, else 0.</summary>
    public int MissedRingShown => missedLeft > 0f ? missedNumber : 0;

    /// <summary>The text shown for the missed ring, such as "Missed ring 3".</summary>
    public string MissedText => missedLeft > 0f ? missedText : "";

    /// <summary>True while "Turn back" shows.</summary>
    public bool TurnBackShown => bounds is { TurnBack: true };

    protected override void OnEnable() => Host.Rendering.AddOverlay(this);

    protected override void OnDisable() => Host.Rendering.RemoveOverlay(this);

    protected override void Start()
    {
        routes = FindFirst<FlightRoutesManager>();
        bounds = FindFirst<WorldBounds>();
        if (routes is not null) routes.RingJudgedEvent += onRingJudged;
    }

    protected override void OnDestroy()
    {
        if (routes is not null) routes.RingJudgedEvent -= onRingJudged;
    }

    protected override void Update()
    {
        if (missedLeft > 0f) missedLeft -= Time.DeltaTime;
    }

    private void OnRingJudged(RingJudged judged)
    {
        if (judged.Collected)
        {
            // Collecting the next ring takes the old notice down at once: it is no longer news.
            missedLeft = 0f;
            return;
        }
        missedLeft = MissedSeconds;
        if (missedNumber != judged.Number || missedText.Length == 0)
        {
            missedNumber = judged.Number;
            // Built once per miss, never per frame.
            missedText = "Missed ring " + NumberText.Get(missedNumber);
        }
    }

    public void Draw(ICanvas canvas)
    {
        var scale = canvas.Height / 720f;
        var cx = canvas.Width * 0.5f;
        if (missedLeft > 0f)
        {
            // Fades over its last half second rather than vanishing.
            var alpha = Math.Clamp(missedLeft / 0.5f, 0f, 1f);
            Banner(canvas, missedText, cx, canvas.Height * 0.2f, 40f * scale, Red.WithAlpha(alpha), scale, alpha);
        }
        if (bounds is { TurnBack: true } b && b.Aircraft is { } a)
        {
            var y = canvas.Height * 0.3f;
            Banner(canvas, "Turn back", cx, y, 44f * scale, Amber, scale, 1f);
            DrawHomeArrow(canvas, a, b.Home, new Vector2(cx, y + 80f * scale), 30f * scale);
        }
    }

    private static void Banner(ICanvas canvas, string text, float cx, float y, float size, Color color, float scale, float alpha)
    {
        var w = canvas.MeasureText(text, size, FontStyle.Bold);
        var pad = 18f * scale;
        canvas.FillRoundedRectangle(new RectF(cx - w.X * 0.5f - pad, y - pad * 0.5f, w.X + pad * 2f, w.Y + pad), 14f * scale, Shade.WithAlpha(Shade.A * alpha));
        canvas.DrawText(text, new Vector2(cx - w.X * 0.5f, y), size, color, FontStyle.Bold);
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
