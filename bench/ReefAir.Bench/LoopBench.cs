using System.Diagnostics;
using ReefAir.Engine;
using ReefAir.Engine.Testing;

namespace ReefAir.Bench;

/// <summary>The bare frame loop: 1,000 components with nothing to do per frame, so the loop's own cost shows.</summary>
internal sealed class LoopBench : IBenchmark
{
    public string Name => "loop";

    public string Description => "headless loop with 1,000 idle components: loop.frame (µs/frame), loop.alloc (B/frame)";

    public void Run()
    {
        using var t = new TestHost(1f / 60f);
        t.Load(scene =>
        {
            for (var i = 0; i < 1000; i++) scene.CreateObject($"Idle{i}").AddComponent<Idle>();
        });
        t.Frames(2000); // JIT warm-up, tiered compilation

        const int frames = 20000;
        var samples = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            t.Frames(frames / 5);
            samples.Add(sw.Elapsed.TotalMicroseconds / (frames / 5));
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(frames);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Program.Report("loop.frame", Program.Median(samples), "us");
        Program.Report("loop.alloc", bytes, "B/frame");
    }

    private sealed class Idle : Component;
}
