/*
 * Draws flight figures straight onto the canvas through the overlay list instead of building
 * interface objects. The component adds itself to that list when enabled and takes itself off when
 * disabled, and Start looks up the aircraft and route manager that were not already assigned. Each
 * Draw call reads their current state afresh and keeps nothing between frames. Without an aircraft
 * nothing is drawn, the ring panel included; without a selected route just that panel and its
 * landing message are left out.
 */
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Ui;

/// <summary>
/// A plain text readout of speed, altitude and throttle with the gear, brake and stall states, drawn over
/// the scene: the instruments of the test scenes, which have no interface root.
/// </summary>
public sealed class FlightReadout : Component, IOverlay
{
    private static readonly Color Panel = new(0.05f, 0.08f, 0.12f, 0.55f);
    private static readonly Color Text = new(0.96f, 0.97f, 1f);
    private static readonly Color Amber = Color.FromHex("#FFB020");
    private static readonly Color Dim = new(0.7f, 0.75f, 0.82f);

    public AircraftController? Aircraft { get; set; }

    /// <summary>The route manager, when the scene has one: the readout then counts the rings.</summary>
    public ReefAir.Game.Routes.FlightRoutesManager? Routes { get; set; }

    public int DrawOrder => 100;

    protected override void OnEnable() => Host.Rendering.AddOverlay(this);

    protected override void OnDisable() => Host.Rendering.RemoveOverlay(this);

    protected override void Start()
    {
        // A reference assigned before Start is kept; the scene search runs only for one that is
        // still null.
        Aircraft ??= FindFirst<AircraftController>();
        Routes ??= FindFirst<ReefAir.Game.Routes.FlightRoutesManager>();
    }

    public void Draw(ICanvas canvas)
    {
        var a = Aircraft;
        if (a is null) return;
        // Sizes and offsets are written for a canvas 720 high and scaled by its height: at 1080
        // the scale is 1.5, so the text size is 39 and the first row sits at 1080 - 225 = 855.
        var scale = canvas.Height / 720f;
        var size = 26f * scale;
        var x = 24f * scale;
        var y = canvas.Height - 150f * scale;
        canvas.FillRoundedRectangle(new RectF(x - 12 * scale, y - 12 * scale, 360 * scale, 132 * scale), 14 * scale, Panel);
        // Metres per second become km/h by the factor 3.6, so 50 shows as 180.
        Row(canvas, "SPEED", NumberText.Get((int)MathF.Round(a.ForwardSpeed * 3.6f)), "km/h", x, y, size, scale);
        Row(canvas, "ALT", NumberText.Get((int)MathF.Round(a.Altitude)), "m", x, y + 36 * scale, size, scale);
        Row(canvas, "THROTTLE", NumberText.Get((int)MathF.Round(a.Throttle * 100f)), "%", x, y + 72 * scale, size, scale);
        var sx = x + 250 * scale;
        // The gear state is drawn in both positions, dimmed when up, while the brake and stall
        // words appear only when active; each keeps its own row, so none shifts when another
        // vanishes.
        canvas.DrawText(a.GearDown ? "GEAR" : "gear up", new Vector2(sx, y), size * 0.8f, a.GearDown ? Text : Dim, FontStyle.Bold);
        if (a.AirBrakes) canvas.DrawText("BRAKES", new Vector2(sx, y + 36 * scale), size * 0.8f, Amber, FontStyle.Bold);
        if (a.IsStalling) canvas.DrawText("STALL", new Vector2(sx, y + 72 * scale), size * 0.8f, Amber, FontStyle.Bold);
        DrawRoute(canvas, scale);
        if (a.Crashed) canvas.DrawText("CRASHED", new Vector2(canvas.Width * 0.5f - 80 * scale, canvas.Height * 0.4f), 48 * scale, Amber, FontStyle.Bold);
    }

    private void DrawRoute(ICanvas canvas, float scale)
    {
        var m = Routes;
        // This one test covers both a missing manager and a manager with no current route.
        if (m?.CrtRoute is null) return;
        var total = m.Checkpoints.Count;
        var x = canvas.Width - 250 * scale;
        var y = 24 * scale;
        canvas.FillRoundedRectangle(new RectF(x - 12 * scale, y - 10 * scale, 234 * scale, 56 * scale), 14 * scale, Panel);
        canvas.DrawText("RINGS", new Vector2(x, y + 6 * scale), 26f * 0.62f * scale, Dim, FontStyle.Bold);
        canvas.DrawText(NumberText.Get(m.CrtCollectedCheckpoints), new Vector2(x + 90 * scale, y), 26f * scale, Amber, FontStyle.Bold);
        canvas.DrawText("of", new Vector2(x + 130 * scale, y + 6 * scale), 26f * 0.62f * scale, Dim);
        canvas.DrawText(NumberText.Get(total), new Vector2(x + 160 * scale, y), 26f * scale, Text, FontStyle.Bold);
        // LANDED and CRASHED are drawn at the same spot, so the crash check keeps them from
        // overprinting.
        if (m.CrtCheckpoint == ReefAir.Game.Routes.FlightRoutesManager.FlagLanded && !(Aircraft?.Crashed ?? false))
            canvas.DrawText("LANDED", new Vector2(canvas.Width * 0.5f - 80 * scale, canvas.Height * 0.4f), 48 * scale, Amber, FontStyle.Bold);
    }

    /// <summary>
    /// The value starts 120 units in and the unit 190, leaving the number 70 units of width before
    /// the two collide.
    /// </summary>
    private static void Row(ICanvas canvas, string label, string value, string unit, float x, float y, float size, float scale)
    {
        canvas.DrawText(label, new Vector2(x, y + 4 * scale), size * 0.62f, Dim, FontStyle.Bold);
        canvas.DrawText(value, new Vector2(x + 120 * scale, y), size, Text, FontStyle.Bold);
        canvas.DrawText(unit, new Vector2(x + 190 * scale, y + 4 * scale), size * 0.62f, Dim);
    }
}
