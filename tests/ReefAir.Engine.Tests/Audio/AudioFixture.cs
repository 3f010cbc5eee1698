/*
 * Lets the audio tests measure sound as numbers. AudioScene builds a test host, swaps its audio
 * output for a CapturingAudioOutput and loads a scene with a listener; a test then adds sources,
 * starts them and calls Listen, which empties the capture, runs game time and hands back what was
 * mixed in it. TestClips supplies sine tones of known level and frequency, so Rms and
 * FrequencyLeft can be compared with calculated values.
 */
using System.Numerics;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Audio;

/// <summary>Records everything the mixer writes, so tests can measure what a player would hear.</summary>
internal sealed class CapturingAudioOutput : IAudioOutput
{
    public List<float> Samples { get; } = [];

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        foreach (var s in interleavedStereo) Samples.Add(s);
    }

    public void Clear() => Samples.Clear();

    /// <summary>
    /// Squares are summed in double so that long captures keep their precision. A steady sine of
    /// amplitude 0.5 gives about 0.354, and an empty capture gives zeros instead of a division by
    /// zero.
    /// </summary>
    public (float Left, float Right) Rms()
    {
        double l = 0, r = 0;
        var frames = Samples.Count / 2;
        for (var i = 0; i < frames; i++)
        {
            l += Samples[2 * i] * (double)Samples[2 * i];
            r += Samples[2 * i + 1] * (double)Samples[2 * i + 1];
        }
        return frames == 0 ? (0, 0) : ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
    }

    /// <summary>Frequency of the left channel estimated from its rising zero crossings.</summary>
    public float FrequencyLeft()
    {
        var frames = Samples.Count / 2;
        int crossings = 0, first = -1, last = -1;
        for (var i = 1; i < frames; i++)
        {
            if (Samples[2 * (i - 1)] < 0 && Samples[2 * i] >= 0)
            {
                crossings++;
                if (first < 0) first = i;
                last = i;
            }
        }
        // The first and last crossings enclose one period fewer than there are crossings: 5
        // crossings from frame 100 to frame 500 are 4 periods of 100 frames. With fewer than two
        // there is no full period to measure, so the result is 0.
        return crossings < 2 ? 0 : (crossings - 1) * (float)AudioSystem.SampleRate / (last - first);
    }

    public void Dispose() { }
}

/// <summary>A small scene: a listener at the origin looking along +Z, and sources placed by the test.</summary>
internal sealed class AudioScene : IDisposable
{
    public AudioScene()
    {
        Test = new TestHost();
        Host.Audio.Output = Output;
        Test.Load(s =>
        {
            ListenerObject = s.CreateObject("Camera");
            ListenerObject.AddComponent<AudioListener>();
        });
    }

    public TestHost Test { get; }

    public GameHost Host => Test.Host;

    public CapturingAudioOutput Output { get; } = new();

    public GameObject ListenerObject { get; private set; } = null!;

    public AudioSource AddSource(AudioClip clip, Vector3 position, bool loop = true, float minDistance = 1f, float maxDistance = 500f)
    {
        var go = Test.Scene.CreateObject("Source");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.MinDistance = minDistance;
        src.MaxDistance = maxDistance;
        return src;
    }

    /// <summary>Runs <paramref name="seconds"/> of game time and returns what was heard in it.</summary>
    public CapturingAudioOutput Listen(float seconds)
    {
        // The same capture object is returned each time, so read a measurement before calling
        // Listen again.
        Output.Clear();
        Test.RunSeconds(seconds);
        return Output;
    }

    public void Dispose() => Test.Dispose();
}

internal static class TestClips
{
    public static AudioClip Sine(float frequency, float seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        // A fraction of a sample is cut off. For a seamless loop, choose a length that holds whole
        // cycles, such as 441 Hz for 1 s.
        var n = (int)(seconds * sampleRate);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        return new AudioClip($"sine{frequency}", sampleRate, data);
    }
}
