using System.Globalization;
using System.Numerics;
using ReefAir.Engine.Time;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// The frame-time readout (F2 in the window): frame time and frames per second over the last quarter of a
/// second, and the mean time of each phase of the frame (of the frames before: the one drawing the readout
/// is not finished yet). Under the draw phase, where the renderer measures it, where the drawing went: the shadow
/// map, showing the frame before (the wait for the driver to finish it), the world handed to the driver and how much
/// of that the game's thread was busy, and the interface. Its text is rebuilt four times a second, not per
/// frame, so while shown it costs a handful of short strings a second and while hidden nothing.
/// </summary>
public sealed class FrameStatsOverlay(GameHost host) : IOverlay
{
    private const float RefreshSeconds = 0.25f;
    private const float TextSize = 14f;
    private const float LineHeight = 17f;
    private const float ColumnGap = 14f;
    private static readonly Color PhaseInk = new(0.8f, 0.9f, 1f);

    // The draw phase's parts, listed under it, and the share of the world's handing over the thread was busy.
    private static readonly string[] PartNames = ["  shadow map", "  show last", "  world", "  interface"];
    private const string BusyName = "  world busy";

    private readonly double[] phaseSums = new double[FrameTimings.PhaseCount];
    private readonly string[] values = new string[FrameTimings.PhaseCount];
    private readonly FrameSplitTotals parts = new();
    private readonly string[] partValues = new string[PartNames.Length];
    private bool partsShown;
    private string busy = "";
    private string headline = "";
    private double frameSeconds;
    private int frames;

    /// <summary>Shown or not; the host flips it on <see cref="RenderRegistry.FrameStatsKey"/>.</summary>
    public bool Visible { get; set; }

    public int DrawOrder => int.MaxValue;

    public void Draw(ICanvas canvas)
    {
        if (!Visible) return;
        Accumulate();
        if (headline.Length == 0) return;
        // Names and times in two columns (the font is proportional, so padding with spaces cannot align them).
        var rows = RowCount;
        var names = 0f;
        var times = 0f;
        for (var i = 0; i < rows; i++)
        {
            var (name, value) = Row(i);
            names = MathF.Max(names, canvas.MeasureText(name, TextSize, FontStyle.Regular).X);
            times = MathF.Max(times, canvas.MeasureText(value, TextSize, FontStyle.Regular).X);
        }
        var width = MathF.Max(names + ColumnGap + times, canvas.MeasureText(headline, TextSize, FontStyle.Regular).X);
        // Below the flight screen's top-left corner: its buttons (pause, camera) end 100 of 720 points down and the
        // route's timer under them 150; over the timer, the readout's text and the running time were unreadable.
        var top = MathF.Round(canvas.Height * 156f / 720f);
        canvas.FillRoundedRectangle(new RectF(8, top, width + 16, (rows + 1) * LineHeight + 10), 6, new Color(0f, 0f, 0f, 0.6f));
        canvas.DrawText(headline, new Vector2(16, top + 5), TextSize, Color.White);
        var right = 16 + width;
        for (var i = 0; i < rows; i++)
        {
            var (name, value) = Row(i);
            var y = top + 5 + (i + 1) * LineHeight;
            canvas.DrawText(name, new Vector2(16, y), TextSize, PhaseInk);
            canvas.DrawText(value, new Vector2(right - canvas.MeasureText(value, TextSize, FontStyle.Regular).X, y), TextSize, PhaseInk);
        }
    }

    private int RowCount => values.Length + (partsShown ? PartNames.Length + (busy.Length > 0 ? 1 : 0) : 0);

    // The phases in their order, with the draw phase's parts (and the world's busy share) right under it.
    private (string Name, string Value) Row(int i)
    {
        const int draw = (int)FramePhase.Draw;
        if (!partsShown || i <= draw) return (FrameTimings.NameOf((FramePhase)i), values[i]);
        var part = i - draw - 1;
        if (part < PartNames.Length) return (PartNames[part], partValues[part]);
        var extra = busy.Length > 0 ? 1 : 0;
        if (part < PartNames.Length + extra) return (BusyName, busy);
        return (FrameTimings.NameOf((FramePhase)(i - PartNames.Length - extra)), values[i - PartNames.Length - extra]);
    }

    private static string Ms(TimeSpan t) => string.Create(CultureInfo.InvariantCulture, $"{t.TotalMilliseconds:0.00} ms");

    private void Accumulate()
    {
        var timings = host.Timings;
        frameSeconds += host.Time.UnscaledDeltaTime;
        frames++;
        for (var i = 0; i < phaseSums.Length; i++) phaseSums[i] += timings.PreviousMicroseconds((FramePhase)i);
        // Read while this frame is drawn: the renderer's split is still that of the frame before, as the phases are.
        parts.Add(host.Renderer.LastFrameSplit);
        if (frameSeconds < RefreshSeconds && headline.Length > 0) return;
        var ms = frameSeconds * 1000.0 / frames;
        var fps = frameSeconds > 0 ? frames / frameSeconds : 0;
        headline = string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms   {fps:0} fps");
        for (var i = 0; i < phaseSums.Length; i++)
        {
            values[i] = string.Create(CultureInfo.InvariantCulture, $"{phaseSums[i] / frames / 1000.0:0.00} ms");
            phaseSums[i] = 0;
        }
        partsShown = parts.Frames > 0;
        if (partsShown)
        {
            var mean = parts.Mean;
            partValues[0] = Ms(mean.ShadowMap);
            partValues[1] = Ms(mean.Show);
            partValues[2] = Ms(mean.World);
            partValues[3] = Ms(mean.Interface);
        }
        busy = parts.WorldBusy is { } share ? string.Create(CultureInfo.InvariantCulture, $"{share * 100:0}%") : "";
        parts.Clear();
        frameSeconds = 0;
        frames = 0;
    }
}
