using System.Diagnostics;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content.Sounds;

namespace ReefAir.Bench;

/// <summary>The software mixer with a busy scene: 16 moving positional loops (the game has three plus the
/// occasional cue), mixed a 60 fps frame at a time.</summary>
internal sealed class AudioMixBench : IBenchmark
{
    public string Name => "audio";

    public string Description => "mixer, 16 moving sources: audio.mix (µs per 1/60 s frame), audio.realtime (× real time), audio.alloc (B/frame)";

    public void Run()
    {
        using var t = new TestHost(1f / 60f);
        var sources = new List<AudioSource>();
        GameObject camera = null!;
        t.Load(scene =>
        {
            camera = scene.CreateObject("Camera");
            camera.AddComponent<AudioListener>();
            for (var i = 0; i < 16; i++)
            {
                var s = scene.CreateObject($"S{i}").AddComponent<AudioSource>();
                s.Clip = SoundLibrary.Get(i % 2 == 0 ? "engine" : "wind");
                s.Loop = true;
                s.Pitch = 0.4f + i * 0.1f;
                s.Transform.Position = new Vector3(i * 5, 0, 30);
                sources.Add(s);
            }
        });
        foreach (var s in sources) s.Play();
        var audio = t.Host.Audio;
        const float dt = 1f / 60f;

        void Frame(int i)
        {
            camera.Transform.Position = new Vector3(0, 0, i * 0.2f);
            for (var k = 0; k < sources.Count; k++) sources[k].Transform.Position += new Vector3(0.3f, 0, 0);
            audio.Update(dt);
        }

        for (var i = 0; i < 2000; i++) Frame(i);
        var samples = new List<double>();
        const int perRound = 2000;
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < perRound; i++) Frame(i);
            samples.Add(sw.Elapsed.TotalMicroseconds / perRound);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < perRound; i++) Frame(i);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)perRound;
        var median = Program.Median(samples);
        Program.Report("audio.mix", median, "us");
        Program.Report("audio.realtime", dt * 1e6 / median, "x");
        Program.Report("audio.alloc", bytes, "B/frame");
    }
}
