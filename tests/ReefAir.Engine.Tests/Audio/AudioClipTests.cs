/*
 * Tests AudioClip's conversion to and from 16-bit samples and the AudioMixer formulas for distance
 * and Doppler. The tests share no state; only the export test touches the disk, through a
 * temporary file that it deletes.
 */
using System.Buffers.Binary;
using ReefAir.Engine.Audio;

namespace ReefAir.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_wav_export_holds_the_samples_as_16_bit_mono()
    {
        // The last two samples lie outside −1 to 1 to exercise the clamping.
        var clip = new AudioClip("t", 22050, [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f]);
        // A fresh GUID keeps test runs side by side from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"reefair-{Guid.NewGuid():N}.wav");
        try
        {
            clip.SaveWav(path);
            var b = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));     // channels
            Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24))); // rate
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));    // bits
            // The RIFF size leaves out the first 8 bytes: with a 44-byte header and 14 bytes of
            // data it is 50.
            Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
            // Seven samples of 2 bytes each.
            Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
            short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767]; // out-of-range samples are clamped
            // One step of tolerance, since 0.5 × 32767 = 16383.5 may round either way.
            for (var i = 0; i < expected.Length; i++)
                Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)), expected[i] - 1, expected[i] + 1);
        }
        finally
        {
            // Does nothing if the file was never created, so a failed export still shows its own
            // error.
            File.Delete(path);
        }
    }

    [Fact]
    public void Sixteen_bit_input_becomes_the_matching_float_samples()
    {
        var clip = AudioClip.FromPcm16("p", 44100, [0, 16384, -32768]);
        // Equality is exact because the divisor is 32768, a power of two: 16384 / 32768 = 0.5.
        Assert.Equal([0f, 0.5f, -1f], clip.Samples.ToArray());
        // Length is in seconds: samples divided by rate.
        Assert.Equal(3f / 44100, clip.Length, 6);
    }

    /// <summary>
    /// The expected gain is min / d with d held between min and max: 10 / 20 = 0.5, and 5000 counts
    /// as 100, giving 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 100f, 1f)]     // inside min distance: full
    [InlineData(10f, 10f, 100f, 1f)]
    [InlineData(20f, 10f, 100f, 0.5f)]  // each doubling halves the amplitude
    [InlineData(100f, 10f, 100f, 0.1f)]
    [InlineData(5000f, 10f, 100f, 0.1f)] // held at the max-distance level beyond it
    [InlineData(30f, 50f, 20f, 1f)]     // a max below the min acts as the min
    public void Distance_roll_off_is_inverse_distance_between_min_and_max(float d, float min, float max, float expected)
    {
        Assert.Equal(expected, AudioMixer.DistanceGain(d, min, max), 4);
    }

    /// <summary>
    /// Speeds are positive when approaching, with sound at 343 m/s: (343 + listener) / (343 −
    /// source). At 100000 the divisor would turn negative; the expected result is the upper limit,
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(100f, 0f, 343f / 243f)]  // source approaching
    [InlineData(-100f, 0f, 343f / 443f)] // receding
    [InlineData(0f, 100f, 443f / 343f)]  // listener approaching
    [InlineData(100000f, 0f, 2f)]        // absurd speeds (a teleport) are limited
    public void Doppler_factor_follows_the_speeds_along_the_line_of_sight(float source, float listener, float expected)
    {
        Assert.Equal(expected, AudioMixer.DopplerFactor(source, listener), 4);
    }
}
