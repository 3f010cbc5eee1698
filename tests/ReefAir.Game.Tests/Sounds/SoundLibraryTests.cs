/*
 * Tests the generated sound clips by measuring their samples: loudness, the joint of the loops,
 * the silent ends of the one-shots and the pitch of the chimes. The measurements are done by small
 * helpers for RMS, correlation and the power of one frequency, which assume 44100 samples a second
 * where time matters. The remaining tests cover lookup by name, the sharing of clips and one real
 * mix, whose output is caught by a stand-alone peak meter.
 */
using ReefAir.Engine.Audio;
using ReefAir.Game.Content.Sounds;

namespace ReefAir.Game.Tests.Sounds;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// The union of the loops and the one-shots below; a new clip goes here and into one of those
    /// two lists, or part of the checks will miss it.
    /// </summary>
    public static TheoryData<string> AllNames => [.. new[] { "engine", "wind", "gear", "checkpoint", "missed", "landed", "click", "crash", "splash" }];

    public static TheoryData<string> LoopNames => ["engine", "wind"];

    public static TheoryData<string> OneShotNames => ["gear", "checkpoint", "missed", "landed", "click", "crash", "splash"];

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_and_not_clipped(string name)
    {
        var clip = SoundLibrary.Get(name);
        Assert.Equal(name, clip.Name);
        var s = clip.Samples;
        double sum = 0;
        var peak = 0f;
        foreach (var v in s)
        {
            Assert.True(float.IsFinite(v));
            // Squares are summed in double, because a float total would lose the small terms once
            // it has grown over many samples.
            sum += v * (double)v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        var rms = Math.Sqrt(sum / s.Length);
        Assert.InRange(peak, 0.3f, 0.9f);     // headroom below full scale, but not timid
        Assert.InRange(rms, 0.03, 0.4);       // roughly −30 to −8 dBFS
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Generation_is_deterministic(string name)
    {
        // Generate is used instead of Get, which hands out one shared clip and would compare it
        // with itself.
        var a = SoundLibrary.Generate(name);
        var b = SoundLibrary.Generate(name);
        Assert.True(a.Samples.SequenceEqual(b.Samples));
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_seamlessly(string name)
    {
        var s = SoundLibrary.Get(name).Samples;
        double sumSq = 0;
        for (var i = 1; i < s.Length; i++) sumSq += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        // The RMS of the differences between neighbouring samples serves as the scale, so loud and
        // quiet loops are judged alike: with a typical step of 0.01, the jump from last to first
        // sample may be 0.04 and the slope may change by 0.06.
        var typicalStep = Math.Sqrt(sumSq / (s.Length - 1));
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= 4 * typicalStep, $"step across the loop point {seam:0.0000}, typical step {typicalStep:0.0000}");
        // The seam must also continue the slope: the loop point is not a corner either.
        var before = s[^1] - s[^2];
        var after = s[1] - s[0];
        Assert.True(Math.Abs(after - before) <= 6 * typicalStep, $"slope change {Math.Abs(after - before):0.0000}");
        // No jump in loudness either: the last and first 50 ms are about as loud.
        var w = 2205;
        // 2205 samples are 50 ms at 44100 Hz. The limits are reciprocal, 0.67 being about 1 / 1.5,
        // so neither end may be much louder than the other.
        var ratio = Rms(s[^w..]) / Rms(s[..w]);
        Assert.InRange(ratio, 0.67, 1.5);
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }

    [Fact]
    public void The_engine_loop_is_a_whole_number_of_firing_periods()
    {
        var clip = SoundLibrary.Get("engine");
        Assert.Equal(0, clip.SampleCount % EngineSound.PeriodSamples);
        // And it does repeat at that period: one period later the waveform is alike, half a period later not.
        var s = clip.Samples;
        // Compared four periods apart, so single firings may differ as long as the group of four
        // repeats. The extra half period in the next check puts the waveform out of step, which a
        // merely smooth or constant signal would not notice.
        Assert.True(Correlation(s, EngineSound.PeriodSamples * 4) > 0.8, "repeats every four firings");
        Assert.True(Correlation(s, EngineSound.PeriodSamples * 4 + EngineSound.PeriodSamples / 2) < 0.5);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_start_and_end_in_silence(string name)
    {
        var s = SoundLibrary.Get(name).Samples;
        Assert.True(MathF.Abs(s[0]) < 0.01f, $"first sample {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"last sample {s[^1]}");
    }

    [Fact]
    public void The_gear_sound_lasts_two_to_three_seconds()
    {
        Assert.InRange(SoundLibrary.Get("gear").Length, 2f, 3f);
    }

    [Theory]
    [InlineData("checkpoint", 1046.5, 1568.0)] // rising
    [InlineData("missed", 659.3, 554.4)]       // falling
    [InlineData("landed", 523.3, 784.0)]       // ends on the fifth above where it started
    public void Chimes_move_from_their_first_note_to_their_last(string name, double first, double last)
    {
        var s = SoundLibrary.Get(name).Samples;
        // The first 0.08 s holds the opening note and 0.45 to 0.75 s the closing one, so a chime
        // must last at least 0.75 s or the slice throws. Both powers in a comparison come from the
        // same block, and a factor of 4 in power is 2 in amplitude.
        var early = s[..(int)(0.08 * 44100)];
        var late = s[(int)(0.45 * 44100)..(int)(0.75 * 44100)];
        Assert.True(Power(early, first) > 4 * Power(early, last), "the first note leads");
        Assert.True(Power(late, last) > 4 * Power(late, first), "the last note is held");
    }

    [Fact]
    public void Clips_are_generated_once_and_shared()
    {
        Assert.Same(SoundLibrary.Get("click"), SoundLibrary.Get("click"));
    }

    [Theory]
    [InlineData("Engine")]
    [InlineData("")]
    [InlineData("horn")]
    public void Unknown_names_are_reported(string name)
    {
        // "Engine" shows that names are case-sensitive. The message must contain the lower-case
        // "engine", which echoing any of these names would not satisfy.
        Assert.False(SoundLibrary.TryGet(name, out var clip));
        Assert.Null(clip);
        var ex = Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get(name));
        Assert.Contains("engine", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_plays_through_the_mixer()
    {
        // The generated engine loop at the aircraft's idle rate is audible through a real mix.
        using var test = new Engine.Testing.TestHost();
        var output = new PeakOutput();
        // The meter is installed before the source starts, so it sees the mix from the first
        // block.
        test.Host.Audio.Output = output;
        test.Load(s =>
        {
            var src = s.CreateObject("Aircraft").AddComponent<AudioSource>();
            src.Clip = SoundLibrary.Get("engine");
            src.Loop = true;
            src.Pitch = 0.4f;
            src.Play();
        });
        test.RunSeconds(1f);
        Assert.InRange(output.Peak, 0.2f, 1f);
    }

    /// <summary>
    /// Circular correlation divided by the signal's own energy: the index wraps past the end, so
    /// the result lies between -1 and 1. For 1, -1, 1, -1 a lag of 1 gives -1 and a lag of 2 gives
    /// 1. The lag must not be negative, and silence would give 0 / 0.
    /// </summary>
    private static double Correlation(ReadOnlySpan<float> s, int lag)
    {
        double xy = 0, xx = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var a = s[i];
            var b = s[(i + lag) % s.Length];
            xy += a * (double)b;
            xx += a * (double)a;
        }
        return xy / xx;
    }

    /// <summary>Power of one frequency in a block (Goertzel).</summary>
    private static double Power(ReadOnlySpan<float> s, double frequency)
    {
        // The filter keeps just its last two states, so no table of sines is needed. The result
        // grows with the length of the block and is comparable only within one block.
        var k = 2 * Math.Cos(2 * Math.PI * frequency / 44100);
        double s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            var s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    private sealed class PeakOutput : IAudioOutput
    {
        public float Peak { get; private set; }

        public void Write(ReadOnlySpan<float> interleavedStereo)
        {
            // Keeps the largest absolute sample of both channels over all writes; nothing resets
            // it.
            foreach (var v in interleavedStereo) Peak = MathF.Max(Peak, MathF.Abs(v));
        }

        public void Dispose() { }
    }
}
