using System.Diagnostics;
using System.Globalization;
using System.Text;
using ReefAir.Engine;
using ReefAir.Engine.Time;

namespace ReefAir;

/// <summary>
/// The start-up split that <c>--timings</c> prints on standard error: how long the runtime took to reach
/// the program, then each stage up to the first drawn frame, in milliseconds, with the parts of a stage
/// that were timed inside it in brackets ("scene 700 ms (host 60, setup 20, files 15, …)").
/// </summary>
internal sealed class StartupTimings
{
    private readonly StringBuilder line = new();
    private readonly bool enabled;
    private long last = Stopwatch.GetTimestamp();

    public StartupTimings(bool enabled)
    {
        this.enabled = enabled;
        if (!enabled) return;
        // The runtime's own start: from the process being created to this constructor.
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Append("runtime", sinceStart.TotalMilliseconds);
    }

    /// <summary>The clock the parts of the current stage are marked on (by this program and by the engine).</summary>
    public StageClock Parts { get; } = new();

    /// <summary>Lets the engine mark the parts of its stages on <paramref name="host"/> (only while timing).</summary>
    public void Attach(GameHost host)
    {
        if (enabled) host.Services.Register(Parts);
    }

    /// <summary>The phases of the frame just run, as parts of the current stage (those of a millisecond or more).</summary>
    public void AddFramePhases(FrameTimings timings)
    {
        if (!enabled) return;
        for (var i = 0; i < FrameTimings.PhaseCount; i++)
        {
            var ms = timings.LastMicroseconds((FramePhase)i) / 1000;
            if (ms >= 1) Parts.Add(FrameTimings.NameOf((FramePhase)i), ms);
        }
    }

    /// <summary>Ends the stage called <paramref name="stage"/> now, with the parts marked during it.</summary>
    public void Mark(string stage)
    {
        if (!enabled) return;
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        Append(stage, ms);
        if (Parts.Parts.Count > 0)
        {
            line.Append(" (");
            var sum = 0.0;
            for (var i = 0; i < Parts.Parts.Count; i++)
            {
                var (name, partMs) = Parts.Parts[i];
                if (i > 0) line.Append(", ");
                line.Append(CultureInfo.InvariantCulture, $"{name} {partMs:0}");
                sum += partMs;
            }
            // Whatever no part claimed (work between the marks) is shown, so the parts add up to the stage.
            if (ms - sum >= 1) line.Append(CultureInfo.InvariantCulture, $", other {ms - sum:0}");
            line.Append(')');
        }
        Parts.Restart();
        last = now;
    }

    /// <summary>Prints the split, with the total since the process started.</summary>
    public void Print()
    {
        if (!enabled) return;
        var total = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {line}; total {total:0} ms"));
    }

    private void Append(string stage, double ms)
    {
        if (line.Length > 0) line.Append(", ");
        line.Append(CultureInfo.InvariantCulture, $"{stage} {ms:0} ms");
    }
}
