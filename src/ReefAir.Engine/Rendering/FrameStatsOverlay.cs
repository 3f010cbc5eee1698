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

    private readonly double[] phaseSums = new double[FrameTimings.PhaseCount];
    private readonly string[] lines = new string[FrameTimings.PhaseCount + 1];
    private double frameSeconds;
    private int frames;
    private int lineCount;

    /// <summary>Shown or not; the host flips it on <see cref="RenderRegistry.FrameStatsKey"/>.</summary>
    public bool Visible { get; set; }

    public int DrawOrder => int.MaxValue;

    public void Draw(ICanvas canvas)
    {
        if (!Visible) return;
        Accumulate();
        if (lineCount == 0) return;
        var width = 0f;
        for (var i = 0; i < lineCount; i++) width = MathF.Max(width, canvas.MeasureText(lines[i], TextSize, FontStyle.Regular).X);
        canvas.FillRoundedRectangle(new RectF(8, 8, width + 16, lineCount * LineHeight + 10), 6, new Color(0f, 0f, 0f, 0.6f));
        for (var i = 0; i < lineCount; i++)
            canvas.DrawText(lines[i], new Vector2(16, 13 + i * LineHeight), TextSize, i == 0 ? Color.White : new Color(0.8f, 0.9f, 1f));
    }

    private void Accumulate()
    {
        var timings = host.Timings;
        frameSeconds += host.Time.UnscaledDeltaTime;
        frames++;
        for (var i = 0; i < phaseSums.Length; i++) phaseSums[i] += timings.PreviousMicroseconds((FramePhase)i);
        if (frameSeconds < RefreshSeconds && lineCount > 0) return;
        var ms = frameSeconds * 1000.0 / frames;
        var fps = frameSeconds > 0 ? frames / frameSeconds : 0;
        lines[0] = string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms   {fps:0} fps");
        lineCount = 1;
        for (var i = 0; i < phaseSums.Length; i++)
        {
            lines[lineCount++] = string.Create(CultureInfo.InvariantCulture, $"{FrameTimings.NameOf((FramePhase)i),-15}{phaseSums[i] / frames / 1000.0,7:0.00} ms");
            phaseSums[i] = 0;
        }
        frameSeconds = 0;
        frames = 0;
    }
}
