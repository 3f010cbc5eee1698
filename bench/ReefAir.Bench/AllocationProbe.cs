using System.Diagnostics.Tracing;

namespace ReefAir.Bench;

/// <summary>
/// Names what is allocated while it listens (the runtime's allocation ticks, one per ~100 KB), so a
/// benchmark that reports bytes per frame can also say where they come from. Set REEFAIR_ALLOC_PROBE=1.
/// </summary>
internal sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, int> counts = [];
    private bool listening;

    public static AllocationProbe? StartIfRequested() =>
        Environment.GetEnvironmentVariable("REEFAIR_ALLOC_PROBE") == "1" ? new AllocationProbe() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    public void Listen(bool on) => listening = on;

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (counts)
            foreach (var (k, v) in counts.OrderByDescending(kv => kv.Value)) Console.Error.WriteLine($"alloc tick {v,5}  {k}");
    }
}
