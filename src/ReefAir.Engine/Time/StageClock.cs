using System.Diagnostics;

namespace ReefAir.Engine.Time;

/// <summary>
/// Times the parts of a one-off job, such as the start-up, back to back: each <see cref="Mark(string)"/> ends the
/// part it names at that moment, and a name marked again adds to its total, so work that comes in several
/// pieces (Awake callbacks around a large collider) still reads as one figure. Registered as a host service
/// only while someone wants the figures (<c>--timings</c>); the scene loader and the physics mark into it
/// when it is there and cost nothing when it is not. Main thread only.
/// </summary>
public sealed class StageClock
{
    private readonly List<(string Name, double Milliseconds)> parts = [];
    private long last = Stopwatch.GetTimestamp();

    /// <summary>Parts marked since the last <see cref="Restart"/>, in the order each was first marked.</summary>
    public IReadOnlyList<(string Name, double Milliseconds)> Parts => parts;

    /// <summary>Forgets the parts and starts timing the next one from now.</summary>
    public void Restart()
    {
        parts.Clear();
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the part called <paramref name="part"/> now; the next part starts here.</summary>
    public void Mark(string part)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        Add(part, ms);
    }

    /// <summary>Adds <paramref name="milliseconds"/> measured elsewhere (a frame's phases) to <paramref name="part"/>.</summary>
    public void Add(string part, double milliseconds)
    {
        var ms = milliseconds;
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i].Name != part) continue;
            parts[i] = (part, parts[i].Milliseconds + ms);
            return;
        }
        parts.Add((part, ms));
    }

    /// <summary>Marks <paramref name="part"/> on the host's clock, when one is registered.</summary>
    public static void Mark(GameHost host, string part) => host.Services.Find<StageClock>()?.Mark(part);
}
