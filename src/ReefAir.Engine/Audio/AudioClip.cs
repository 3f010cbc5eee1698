using System.Buffers.Binary;

namespace ReefAir.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float samples (nominally −1..1). Immutable once built, so one clip can
/// be shared by any number of sources and hosts, on any thread.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    /// <summary>Takes ownership of <paramref name="samples"/>: the caller must not change it afterwards.</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfZero(samples.Length);
        Name = name;
        SampleRate = sampleRate;
        data = samples;
    }

    /// <summary>A clip from 16-bit signed PCM.</summary>
    public static AudioClip FromPcm16(string name, int sampleRate, ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (var i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, f);
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int SampleCount => data.Length;

    /// <summary>Length in seconds at playback rate 1.</summary>
    public float Length => (float)data.Length / SampleRate;

    public ReadOnlySpan<float> Samples => data;

    /// <summary>The mixer reads the array directly (bounds-checked once per block, not per call).</summary>
    internal float[] Data => data;

    /// <summary>The clip as a 16-bit mono WAV file image (samples clamped to the 16-bit range).</summary>
    public byte[] ToWav()
    {
        const int header = 44;
        var bytes = new byte[header + data.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length * 2);
        for (var i = 0; i < data.Length; i++)
        {
            var v = (int)MathF.Round(Math.Clamp(data[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(header + i * 2)..], (short)v);
        }
        return bytes;
    }

    /// <summary>Writes the clip as a 16-bit mono WAV file, for listening to and measuring generated sounds.</summary>
    public void SaveWav(string path) => File.WriteAllBytes(path, ToWav());

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz)";
}
