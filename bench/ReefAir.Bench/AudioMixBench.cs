using System.Diagnostics;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Testing;
using ReefAir.Game.Content.Sounds;

namespace ReefAir.Bench;

/// <summary>The software mixer with a busy scene: 16 moving positional loops (the game has three plus the
/// occasional cue), mixed a 60 fps frame at a time into a buffer, as for a sound device. (With no output
/// the host only advances the voices without mixing, so the benchmark hands it one that keeps the mix.)</summary>
internal sealed class AudioMixBench : IBenchmark
{
    public string Name => "audio";

    public string Description => "mixer into a buffer, 16 moving sources: audio.mix.cold (µs per frame, the first 2,000 frames) and audio.mix (µs per 1/60 s frame, warm), audio.realtime (× real time), audio.alloc (B/frame)";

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
        var mix = new MixBuffer();
        audio.Output = mix;
        const float dt = 1f / 60f;

        void Frame(int i)
        {
            camera.Transform.Position = new Vector3(0, 0, i * 0.2f);
            for (var k = 0; k < sources.Count; k++) sources[k].Transform.Position += new Vector3(0.3f, 0, 0);
            audio.Update(dt);
        }

        const int perRound = 2000;
        var cold = Stopwatch.StartNew();
        for (var i = 0; i < perRound; i++) Frame(i);
        var coldUs = cold.Elapsed.TotalMicroseconds / perRound;
        // A mix of silence would mean the figures timed something other than mixing.
        if (mix.Frames < perRound * (long)(0.99f * AudioSystem.SampleRate * dt) || mix.Peak <= 0f)
            throw new InvalidOperationException("the mixer produced no sound: the benchmark is not measuring the mix");
        mix.Watch = false;
        var samples = new List<double>();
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
        Program.Report("audio.mix.cold", coldUs, "us");
        Program.Report("audio.mix", median, "us");
        Program.Report("audio.realtime", dt * 1e6 / median, "x");
        Program.Report("audio.alloc", bytes, "B/frame");
    }

    /// <summary>Takes each mixed block as a sound device would (copied out of the mixer's bus); while
    /// <see cref="Watch"/> is on it also keeps the loudest sample, so the benchmark can tell a real mix from
    /// silence without timing that check.</summary>
    private sealed class MixBuffer : IAudioOutput
    {
        private readonly float[] device = new float[8192];

        public long Frames { get; private set; }

        public float Peak { get; private set; }

        public bool Watch { get; set; } = true;

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            var n = Math.Min(interleavedStereo.Length, device.Length);
            interleavedStereo[..n].CopyTo(device);
            Frames += interleavedStereo.Length / 2;
            if (!Watch) return;
            for (var i = 0; i < n; i++) Peak = MathF.Max(Peak, MathF.Abs(device[i]));
        }

        public void Dispose() { }
    }
}
