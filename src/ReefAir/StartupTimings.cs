using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace ReefAir;

/// <summary>
/// The start-up split that <c>--timings</c> prints on standard error: how long the runtime took to reach
/// the program, then each stage up to the first drawn frame, in milliseconds.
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

    /// <summary>Ends the stage called <paramref name="stage"/> now.</summary>
    public void Mark(string stage)
    {
        if (!enabled) return;
        var now = Stopwatch.GetTimestamp();
        Append(stage, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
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
