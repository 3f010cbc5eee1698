using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Testing;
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

    /// <summary>Runs frames for <paramref name="simSeconds"/> of game time; returns wall seconds and bytes allocated on this thread.</summary>
    public static (double Wall, long Bytes, int Frames) Measure(TestHost t, float simSeconds)
    {
        var frames = (int)MathF.Round(simSeconds / t.FrameSeconds);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        t.Frames(frames);
        sw.Stop();
        return (sw.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - before, frames);
    }
}

/// <summary>The free-flight scene flown by the scripted pilot: speed relative to real time, and allocations in steady flight.</summary>
internal sealed class FreeFlightBench : IBenchmark
{
    public string Name => "freeflight";

    public string Description => "free flight headless with the scripted pilot: freeflight.speed (sim s per wall s), freeflight.alloc (B/frame)";

    public void Run()
    {
        var (t, aircraft, pilot) = GameBench.Load("freeflight");
        using var _ = t;
        // A long circuit at 150 m: take-off, then waypoints far enough apart to keep it in steady flight.
        pilot.AddWaypoint(new Vector3(-1500, 150, 0));
        for (var i = 0; i < 40; i++) pilot.AddWaypoint(new Vector3(i % 2 == 0 ? -6000 : 6000, 150, 1500 + i * 200));
        pilot.BeginTakeOff();
        GameBench.Measure(t, 60f); // take-off, climb, JIT warm-up
        var speeds = new List<double>();
        long bytes = 0;
        var frames = 0;
        using var probe = AllocationProbe.StartIfRequested();
        probe?.Listen(true);
        for (var round = 0; round < 5; round++)
        {
            var (wall, b, n) = GameBench.Measure(t, 60f);
            speeds.Add(60.0 / wall);
            if (round > 0) { bytes += b; frames += n; }
        }
        probe?.Print();
        if (aircraft.Crashed) throw new InvalidOperationException("the pilot crashed during the benchmark");
        Program.Report("freeflight.speed", Program.Median(speeds), "x");
        Program.Report("freeflight.alloc", frames > 0 ? bytes / (double)frames : 0, "B/frame");
    }
}

/// <summary>Route 1 on the island flown by the scripted pilot: speed relative to real time, and allocations per frame.</summary>
internal sealed class RouteBench : IBenchmark
{
    public string Name => "route";

    public string Description => "route 1 on the island headless with the route pilot: route.speed (sim s per wall s), route.alloc (B/frame)";

    public void Run()
    {
        var assets = GameSetup.FindAssets() ?? throw new DirectoryNotFoundException("assets folder not found (run from the repository)");
        var speeds = new List<double>();
        double bytesPerFrame = 0;
        for (var round = 0; round < 3; round++)
        {
            using var t = new TestHost(1f / 60f);
            GameSetup.LoadScene(t.Host, assets, "island");
            t.Frame();
            var manager = t.Scene.FindFirst<FlightRoutesManager>()!;
            var (_, recorder) = RoutePilot.Fly(t.Host, manager, 1);
            using var probe = round == 2 ? AllocationProbe.StartIfRequested() : null;
            probe?.Listen(true);
            var frames = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (recorder.Result is null && frames < 60 * 900)
            {
                t.Frame();
                frames++;
            }
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            probe?.Print();
            if (recorder.Result is not { Success: true }) throw new InvalidOperationException("the pilot did not finish route 1");
            speeds.Add(frames / 60.0 / sw.Elapsed.TotalSeconds);
            if (round > 0) bytesPerFrame = bytes / (double)frames; // the first round includes JIT warm-up
        }
        Program.Report("route.speed", Program.Median(speeds), "x");
        Program.Report("route.alloc", bytesPerFrame, "B/frame");
    }
}
