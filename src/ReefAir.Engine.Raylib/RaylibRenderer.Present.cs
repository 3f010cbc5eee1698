using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private int framesEnded;
    private long lastFrameEnd;

    /// <summary>Hands each frame to the driver whole at its end and shows it at the start of the next frame's
    /// drawing, once that frame's shadow map is handed over too: the game steps and sorts its next frame while the
    /// driver still shades this one. Shown at its end, as raylib shows a frame, the frame waited there for all of
    /// its shading, and on Mesa's software rasteriser the driver's threads were idle while the game stepped.
    /// Alternated in blocks of 30 frames in two runs of the bench, the frame was 0.40-0.45 ms shorter at the start
    /// and 0.98-1.04 ms over the woods; in runs of their own, three beside three of the frame shown at its end, the
    /// start's medians overlapped (9.03-9.86 ms shown late, 8.96-9.34 at its end: the drift between runs is as large)
    /// and over the woods, against the game as it was before, the frame was 0.2-1.1 ms shorter. The first frame is
    /// shown at once, as is every frame with <see cref="FinishEachFrame"/>. Input is polled at each frame's end either
    /// way.</summary>
    public bool PresentsLate { get; set; } = true;

    /// <summary>Whether a frame has been handed to the driver and not yet shown.</summary>
    public bool FramePending { get; private set; }

    /// <summary>Real seconds between the ends of the last two frames drawn, the wait for the frame-rate limit
    /// included (0 until two have been): what the game's clock steps by.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>Shows the frame handed over and not yet shown, if there is one, waiting for the driver to finish
    /// it; returns how long that took.</summary>
    public TimeSpan ShowPendingFrame()
    {
        if (!FramePending) return TimeSpan.Zero;
        FramePending = false;
        var start = Stopwatch.GetTimestamp();
        RL.SwapScreenBuffer();
        return Stopwatch.GetElapsedTime(start);
    }

    // What raylib's end of a frame does after showing it, for a frame shown late: the wait for the frame-rate
    // limit, then the window's events polled for the next frame's input.
    private void EndUnshownFrame()
    {
        if (targetFrameRate > 0 && framesEnded > 0)
        {
            var left = 1.0 / targetFrameRate - Stopwatch.GetElapsedTime(lastFrameEnd).TotalSeconds;
            if (left > 0) RL.WaitTime(left);
        }
        RL.PollInputEvents();
    }

    private void EndFrameClock()
    {
        var now = Stopwatch.GetTimestamp();
        FrameSeconds = framesEnded > 0 ? (float)Stopwatch.GetElapsedTime(lastFrameEnd, now).TotalSeconds : 0f;
        lastFrameEnd = now;
        framesEnded++;
    }
}
