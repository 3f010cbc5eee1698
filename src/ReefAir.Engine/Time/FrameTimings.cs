using System.Diagnostics;

namespace ReefAir.Engine.Time;

/// <summary>The parts of a frame that <see cref="FrameTimings"/> measures, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Clocks, queued main-thread work and the devices.</summary>
    Input,

    /// <summary>Every-physics-step callbacks (the flight model), all steps of the frame together.</summary>
    StepCallbacks,

    /// <summary>The simulation itself.</summary>
    Physics,

    /// <summary>Wheel and collision reports.</summary>
    Reports,

    /// <summary>Starts, frame updates, timers and step sequences.</summary>
    Updates,

    LateUpdates,

    Audio,

    /// <summary>Building and culling the frame's render list.</summary>
    RenderList,

    /// <summary>The backend drawing the list, the widgets and the immediate-mode GUI.</summary>
    Draw,

    /// <summary>End-of-frame waits and deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>
/// Time spent in each <see cref="FramePhase"/>: the last frame's, and totals since the last
/// <see cref="Reset"/> for averages. Stopwatch timestamps into fixed arrays, so measuring allocates nothing
/// and costs about 20 ns a phase.
/// </summary>
public sealed class FrameTimings
{
    public const int PhaseCount = (int)FramePhase.EndOfFrame + 1;

    private static readonly string[] Names = ["input", "step_callbacks", "physics", "reports", "updates", "late_updates", "audio", "render_list", "draw", "end_of_frame"];
    private readonly long[] last = new long[PhaseCount];
    private readonly long[] total = new long[PhaseCount];
    private readonly long[] previous = new long[PhaseCount];

    /// <summary>Frames counted since the last <see cref="Reset"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>A short lower-case name for a phase (the benchmarks' and the readout's label).</summary>
    public static string NameOf(FramePhase phase) => Names[(int)phase];

    /// <summary>Microseconds the phase took in the last frame.</summary>
    public double LastMicroseconds(FramePhase phase) => ToMicroseconds(last[(int)phase]);

    /// <summary>Microseconds the phase took in the frame before the current one: complete even while the
    /// current frame is still drawing (what the on-screen readout shows).</summary>
    public double PreviousMicroseconds(FramePhase phase) => ToMicroseconds(previous[(int)phase]);

    /// <summary>Microseconds the phase took on average per frame since the last <see cref="Reset"/>.</summary>
    public double MeanMicroseconds(FramePhase phase) => Frames == 0 ? 0 : ToMicroseconds(total[(int)phase]) / Frames;

    /// <summary>The whole last frame, all phases together, in microseconds.</summary>
    public double LastFrameMicroseconds
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < PhaseCount; i++) sum += last[i];
            return ToMicroseconds(sum);
        }
    }

    public void Reset()
    {
        Array.Clear(total);
        Frames = 0;
    }

    internal void BeginFrame()
    {
        Array.Copy(last, previous, PhaseCount);
        Array.Clear(last);
        Frames++;
    }

    /// <summary>Adds the time since <paramref name="since"/> (a <see cref="Stopwatch.GetTimestamp"/>) to
    /// <paramref name="phase"/> and returns the new timestamp, so phases chain without gaps.</summary>
    internal long Add(FramePhase phase, long since)
    {
        var now = Stopwatch.GetTimestamp();
        var ticks = now - since;
        last[(int)phase] += ticks;
        total[(int)phase] += ticks;
        return now;
    }

    private static double ToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
