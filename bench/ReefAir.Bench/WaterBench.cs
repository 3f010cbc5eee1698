/*
 * Measures how long a sea refresh takes and how much it allocates, on two scenes built one after
 * the other. Run takes the island's sea first, disposes its host, then builds the grid. Each
 * builder returns a host that the caller must dispose and passes the water component out, and the
 * helpers call Refresh on it directly instead of running frames.
 */
using System.Diagnostics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content;
using ReefAir.Game.World;

namespace ReefAir.Bench;

/// <summary>
/// One refresh of the animated sea: the height map's flow, the vertex positions, the normals and the hand-over
/// to the mesh (what the backend then uploads), for the island's own sea and for a 256 × 256 grid.
/// </summary>
internal sealed class WaterBench : IBenchmark
{
    private const int Warmup = 50;
    private const int Samples = 200;

    public string Name => "water";

    public string Description => "sea refresh: water.refresh.shipped.cold (ms, the first), water.refresh.shipped, water.refresh.256 (ms, warm), water.alloc (B/refresh)";

    public void Run()
    {
        using (var shipped = Shipped(out var water))
        {
            // The first refresh in the process is the cold figure (compiled as it runs, buffers grown).
            var first = Stopwatch.GetTimestamp();
            // Must stay ahead of Time and Allocated, whose warm-up refreshes would leave nothing
            // cold to measure.
            water.Refresh();
            Program.Report("water.refresh.shipped.cold", Stopwatch.GetElapsedTime(first).TotalMilliseconds, "ms");
            Program.Report("water.refresh.shipped", Time(water), "ms");
            Program.Report("water.alloc", Allocated(water), "B/refresh");
        }
        using (var big = Grid(256, out var water))
            Program.Report("water.refresh.256", Time(water), "ms");
    }

    private static TestHost Shipped(out QEVWater water)
    {
        ComponentTypes.Register(typeof(GameContent).Assembly);
        var test = new TestHost();
        var assets = new AssetRegistry();
        GameContent.Register(assets);
        test.Host.LoadScene("island", s => new SceneLoader(SceneFiles.Locate(), assets).LoadFile(s, "scenes/parts/island.json"));
        // RunHere catches this exception type, so a scene without the component ends as a one-line
        // message and exit code 1.
        water = test.Scene.FindFirst<QEVWater>() ?? throw new InvalidOperationException("the island has no animated sea");
        return test;
    }

    private static TestHost Grid(int size, out QEVWater water)
    {
        var test = new TestHost();
        // A lambda cannot capture an out parameter, so this local carries the component out of the
        // callback.
        QEVWater w = null!;
        test.Load(s =>
        {
            var go = s.CreateObject("Sea");
            go.AddComponent<MeshRenderer>();
            w = go.AddComponent<QEVWater>();
            w.m_worldWidth = size;
            w.m_worldHeight = size;
            w.m_scale = 40f;
            w.m_waveHeight = 1f;
            w.m_patternRepeatTime = 200f;
            w.m_patternAggresivness = 0.08f;
            w.m_lerpValue = 0.85f;
        });
        water = w;
        return test;
    }

    /// <summary>
    /// Times each refresh separately after 50 untimed ones. With 200 samples the median is the mean
    /// of the 100th and 101st in order, so a few slow refreshes barely move it.
    /// </summary>
    private static double Time(QEVWater water)
    {
        for (var i = 0; i < Warmup; i++) water.Refresh();
        var times = new List<double>(Samples);
        for (var i = 0; i < Samples; i++)
        {
            var start = Stopwatch.GetTimestamp();
            water.Refresh();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Program.Median(times);
    }

    /// <summary>
    /// Warms up before the first reading, so one-time buffer growth is not counted. The counter
    /// covers the calling thread only.
    /// </summary>
    private static double Allocated(QEVWater water)
    {
        for (var i = 0; i < Warmup; i++) water.Refresh();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Samples; i++) water.Refresh();
        // The cast comes before the division to keep fractions: 100 bytes over 200 refreshes gives
        // 0.5, not 0.
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Samples;
    }
}
