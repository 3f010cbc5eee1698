using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Time;
using ReefAir.Game;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;

namespace ReefAir.Bench;

/// <summary>Loads a game scene headless with the scripted pilot in the seat, for the flight benchmarks.</summary>
internal static class GameBench
{
    public static (TestHost Test, AircraftController Aircraft, Autopilot Pilot) Load(string scene, float fps = 60f)
    {
        var assets = GameSetup.FindAssets() ?? throw new DirectoryNotFoundException("assets folder not found (run from the repository)");
        var t = new TestHost(1f / fps);
        GameSetup.LoadScene(t.Host, assets, scene);
        var aircraft = t.Scene.FindFirst<AircraftController>() ?? throw new InvalidOperationException("no aircraft");
        return (t, aircraft, Autopilot.TakeSeat(t.Host, aircraft));
    }

    /// <summary>Prints the mean time of each frame phase as <c>PREFIX.phase.NAME</c> in µs per frame.</summary>
    public static void ReportPhases(string prefix, FrameTimings timings)
    {
        for (var i = 0; i < FrameTimings.PhaseCount; i++)
        {
            var phase = (FramePhase)i;
            Program.Report($"{prefix}.phase.{FrameTimings.NameOf(phase)}", timings.MeanMicroseconds(phase), "us/frame");
        }
    }

    /// <summary>
    /// The least wall time a warm-up runs before a warm figure is taken. The runtime compiles a method's fast
    /// form on a background thread some time after it first runs, so the warm-up is counted in wall seconds,
    /// not game seconds: a flight at 1,000× real time covers 30 s of game time in 30 ms, well before the
    /// hottest methods are recompiled (a warm figure taken that early was less than half the steady one, measured).
    /// </summary>
    public const double WarmUpWallSeconds = 1.5;

    /// <summary>The most wall time a warm-up runs waiting for the speed to settle.</summary>
    private const double WarmUpWallLimit = 8.0;

    /// <summary>Runs <paramref name="round"/> (which returns its speed) until <see cref="WarmUpWallSeconds"/> have
    /// passed and the last two rounds agree within a tenth, or the limit is reached.</summary>
    public static void WarmUp(Func<double> round)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var last = double.NaN;
        while (true)
        {
            var speed = round();
            var wall = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
            var settled = Math.Abs(speed - last) <= 0.1 * Math.Max(speed, last);
            if (wall >= WarmUpWallLimit || (wall >= WarmUpWallSeconds && settled)) return;
            last = speed;
        }
    }

    /// <summary>Runs frames for <paramref name="simSeconds"/> of game time; returns wall seconds and bytes allocated on this thread.</summary>
    public static (double Wall, long Bytes, int Frames) Measure(TestHost t, float simSeconds)
    {
        var frames = (int)MathF.Round(simSeconds / t.FrameSeconds);
        // Timestamps rather than a Stopwatch object: its 40 bytes would be the only allocation measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        t.Frames(frames);
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (wall, GC.GetAllocatedBytesForCurrentThread() - before, frames);
    }
}

/// <summary>
/// The free-flight scene flown by the scripted pilot: speed relative to real time cold (the first minute,
/// take-off and climb, while the JIT compiles) and warm (steady flight after a warm-up of at least
/// <see cref="GameBench.WarmUpWallSeconds"/> of wall time), allocations in steady flight, and where a frame's time goes.
/// </summary>
internal sealed class FreeFlightBench : IBenchmark
{
    public string Name => "freeflight";

    public string Description => "free flight headless with the scripted pilot: freeflight.speed.cold and .speed (sim s per wall s), .alloc (B/frame), .phase.* (us/frame)";

    public void Run()
    {
        var (t, aircraft, pilot) = GameBench.Load("freeflight");
        using var _ = t;
        // A long circuit at 150 m: take-off, then waypoints far enough apart to keep it in steady flight.
        // Legs of 12 km (some 150 s each): enough circuit for the longest warm-up and the measured rounds.
        pilot.AddWaypoint(new Vector3(-1500, 150, 0));
        for (var i = 0; i < 120; i++) pilot.AddWaypoint(new Vector3(i % 2 == 0 ? -6000 : 6000, 150, 1500 + i * 200));
        pilot.BeginTakeOff();
        var (coldWall, _, _) = GameBench.Measure(t, 60f); // take-off and climb, compiled as it first runs
        // Settles into the circuit while the runtime recompiles what is hot: the warm-up the warm figures leave out.
        GameBench.WarmUp(() => 30.0 / GameBench.Measure(t, 30f).Wall);
        var speeds = new List<double>();
        long bytes = 0;
        var frames = 0;
        using var probe = AllocationProbe.StartIfRequested();
        probe?.Listen(true);
        t.Host.Timings.Reset();
        for (var round = 0; round < 7; round++)
        {
            var (wall, b, n) = GameBench.Measure(t, 60f);
            speeds.Add(60.0 / wall);
            bytes += b;
            frames += n;
        }
        probe?.Print();
        if (aircraft.Crashed) throw new InvalidOperationException("the pilot crashed during the benchmark");
        Program.Report("freeflight.speed.cold", 60.0 / coldWall, "x");
        Program.Report("freeflight.speed", Program.Median(speeds), "x");
        Program.Report("freeflight.alloc", frames > 0 ? bytes / (double)frames : 0, "B/frame");
        GameBench.ReportPhases("freeflight", t.Host.Timings);
    }
}

/// <summary>
/// Route 1 on the island flown by the scripted pilot from its start to its result, again and again in one
/// process: the first flight is the cold figure; after warm-up flights (at least
/// <see cref="GameBench.WarmUpWallSeconds"/> of wall time) the median of three more is the warm one. Allocation is
/// counted per frame in the last flight and split: frames in which the route does something (it starts, a
/// ring is judged, the landing is judged, the result is saved and handed on) are events and report their
/// bytes per route; every other frame of the flight counts towards <c>route.alloc</c>.
/// </summary>
internal sealed class RouteBench : IBenchmark
{
    private const int MaxFrames = 60 * 900;

    private const int MeasuredFlights = 3;

    public string Name => "route";

    public string Description => "route 1 on the island headless with the route pilot: route.speed.cold and .speed (sim s per wall s), .alloc (B/frame between route events), .alloc.events (B per route), .phase.* (us/frame)";

    public void Run()
    {
        var assets = GameSetup.FindAssets() ?? throw new DirectoryNotFoundException("assets folder not found (run from the repository)");
        var perFrame = new long[MaxFrames];
        var eventFrame = new bool[MaxFrames];
        long flightBytes = 0, eventBytes = 0;
        var flightFrames = 0;

        // One flight of route 1 in a freshly loaded island; returns its speed. The last one also counts the
        // allocation of each frame and reports the phase split.
        double Fly(bool last)
        {
            using var t = new TestHost(1f / 60f);
            GameSetup.LoadScene(t.Host, assets, "island");
            t.Frame();
            var manager = t.Scene.FindFirst<FlightRoutesManager>()!;
            var (_, recorder) = RoutePilot.Fly(t.Host, manager, 1);
            using var probe = last ? AllocationProbe.StartIfRequested() : null;
            probe?.Listen(true);
            Array.Clear(eventFrame);
            t.Host.Timings.Reset();
            var frames = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (recorder.Result is null && frames < MaxFrames)
            {
                var state = manager.CrtCheckpoint;
                var before = GC.GetAllocatedBytesForCurrentThread();
                t.Frame();
                perFrame[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
                eventFrame[frames] = frames == 0 || manager.CrtCheckpoint != state || recorder.Result is not null;
                frames++;
            }
            sw.Stop();
            probe?.Print();
            if (recorder.Result is not { Success: true }) throw new InvalidOperationException("the pilot did not finish route 1");
            if (last)
            {
                GameBench.ReportPhases("route", t.Host.Timings);
                for (var i = 0; i < frames; i++)
                {
                    if (eventFrame[i]) eventBytes += perFrame[i];
                    else
                    {
                        flightBytes += perFrame[i];
                        flightFrames++;
                    }
                }
            }
            return frames / 60.0 / sw.Elapsed.TotalSeconds;
        }

        var cold = Fly(last: false);
        GameBench.WarmUp(() => Fly(last: false));
        var speeds = new List<double>();
        for (var round = 0; round < MeasuredFlights; round++) speeds.Add(Fly(last: round == MeasuredFlights - 1));
        Program.Report("route.speed.cold", cold, "x");
        Program.Report("route.speed", Program.Median(speeds), "x");
        Program.Report("route.alloc", flightFrames > 0 ? flightBytes / (double)flightFrames : 0, "B/frame");
        Program.Report("route.alloc.events", eventBytes, "B/route");
    }
}
