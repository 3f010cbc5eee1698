using System.Globalization;
using System.Numerics;
using ReefAir.Engine.Time;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// The frame-time readout (F2 in the window): frame time and frames per second over the last quarter of a
/// second, and the mean time of each phase of the frame (of the frames before: the one drawing the readout
/// is not finished yet). Its text is rebuilt four times a second, not per
/// frame, so while shown it costs a handful of short strings a second and while hidden nothing.
/// </summary>
public sealed class FrameStatsOverlay(GameHost host) : IOverlay
{
    private const float RefreshSeconds = 0.25f;
    private const float TextSize = 14f;
    private const float LineHeight = 17f;
    private const float ColumnGap = 14f;
    private static readonly Color PhaseInk = new(0.8f, 0.9f, 1f);

    private readonly double[] phaseSums = new double[FrameTimings.PhaseCount];
    private readonly string[] values = new string[FrameTimings.PhaseCount];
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
        var names = 0f;
        var times = 0f;
        for (var i = 0; i < values.Length; i++)
        {
            names = MathF.Max(names, canvas.MeasureText(FrameTimings.NameOf((FramePhase)i), TextSize, FontStyle.Regular).X);
            times = MathF.Max(times, canvas.MeasureText(values[i], TextSize, FontStyle.Regular).X);
        }
        var width = MathF.Max(names + ColumnGap + times, canvas.MeasureText(headline, TextSize, FontStyle.Regular).X);
        // Below the flight screen's top-left buttons (pause, camera), which end 100 of 720 points down.
        var top = MathF.Round(canvas.Height * 112f / 720f);
        canvas.FillRoundedRectangle(new RectF(8, top, width + 16, (values.Length + 1) * LineHeight + 10), 6, new Color(0f, 0f, 0f, 0.6f));
        canvas.DrawText(headline, new Vector2(16, top + 5), TextSize, Color.White);
        var right = 16 + width;
        for (var i = 0; i < values.Length; i++)
        {
            var y = top + 5 + (i + 1) * LineHeight;
            canvas.DrawText(FrameTimings.NameOf((FramePhase)i), new Vector2(16, y), TextSize, PhaseInk);
            canvas.DrawText(values[i], new Vector2(right - canvas.MeasureText(values[i], TextSize, FontStyle.Regular).X, y), TextSize, PhaseInk);
        }
    }

    private void Accumulate()
    {
        var timings = host.Timings;
        frameSeconds += host.Time.UnscaledDeltaTime;
        frames++;
        for (var i = 0; i < phaseSums.Length; i++) phaseSums[i] += timings.PreviousMicroseconds((FramePhase)i);
        if (frameSeconds < RefreshSeconds && headline.Length > 0) return;
        var ms = frameSeconds * 1000.0 / frames;
        var fps = frameSeconds > 0 ? frames / frameSeconds : 0;
        headline = string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms   {fps:0} fps");
        for (var i = 0; i < phaseSums.Length; i++)
        {
            values[i] = string.Create(CultureInfo.InvariantCulture, $"{phaseSums[i] / frames / 1000.0:0.00} ms");
            phaseSums[i] = 0;
        }
        frameSeconds = 0;
        frames = 0;
    }
}
