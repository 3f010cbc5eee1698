/*
 * Measures how position, motion and volume shape the mix that reaches the listener. Each test
 * places a tone in an AudioScene, captures a fraction of a second and compares channel levels,
 * peaks or the estimated frequency with what the geometry predicts. HeardLevel wraps this for
 * tests that need only one loudness figure, while Mover gives objects the steady motion that the
 * Doppler tests need.
 */
using System.Numerics;
using ReefAir.Engine.Audio;

namespace ReefAir.Engine.Tests.Audio;

public sealed class SpatialMixTests
{
    private static readonly AudioClip Tone = TestClips.Sine(441f, 1f);

    /// <summary>
    /// Every call builds and disposes its own scene, so levels measured one after another cannot
    /// influence each other. The two channels are averaged into one figure, so use it where panning
    /// does not matter.
    /// </summary>
    private static float HeardLevel(Vector3 position, float minDistance, float spatialBlend = 1f)
    {
        using var scene = new AudioScene();
        // The maximum distance of 1000 keeps the farthest roll-off case, 10 × 50 = 500, well
        // inside the range.
        var src = scene.AddSource(Tone, position, minDistance: minDistance, maxDistance: 1000f);
        src.SpatialBlend = spatialBlend;
        src.Play();
        var (l, r) = scene.Listen(0.5f).Rms();
        return (l + r) / 2;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(50f)]
    public void A_source_at_min_distance_is_louder_than_at_ten_times_it(float minDistance)
    {
        var near = HeardLevel(new Vector3(0, 0, minDistance), minDistance);
        var far = HeardLevel(new Vector3(0, 0, 10 * minDistance), minDistance);
        Assert.True(near > 0.1f, $"near level {near}");
        // Inverse-distance roll-off: a tenth of the amplitude, within the ramp of the first frame.
        Assert.InRange(far / near, 0.08f, 0.13f);
    }

    [Fact]
    public void Within_min_distance_the_level_does_not_change()
    {
        // Both 1 and 9 lie inside the minimum distance of 10, where the gain must stay flat
        // instead of rising as the source comes closer.
        var atOne = HeardLevel(new Vector3(0, 0, 1), 10f);
        var atNine = HeardLevel(new Vector3(0, 0, 9), 10f);
        Assert.Equal(atOne, atNine, 3);
    }

    [Theory]
    [InlineData(10f, 0f, 0f, true)]   // to the listener's right
    [InlineData(-10f, 0f, 0f, false)] // to its left
    [InlineData(7f, 0f, 7f, true)]    // ahead and right
    public void A_source_is_panned_by_its_side_of_the_listener(float x, float y, float z, bool right)
    {
        using var scene = new AudioScene();
        scene.AddSource(Tone, new Vector3(x, y, z)).Play();
        var (l, r) = scene.Listen(0.3f).Rms();
        // Only a ratio of 1.5 is asked for, not silence on the far side, so that the source at 45
        // degrees can meet the same bound as those directly to the side.
        if (right) Assert.True(r > 1.5f * l, $"L {l} R {r}");
        else Assert.True(l > 1.5f * r, $"L {l} R {r}");
    }

    [Fact]
    public void Panning_follows_the_listener_turning_round()
    {
        using var scene = new AudioScene();
        // Turned to face −Z, the listener's right axis points to −X: a source at +X is now on its left.
        scene.ListenerObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        scene.AddSource(Tone, new Vector3(10, 0, 0)).Play();
        var (l, r) = scene.Listen(0.3f).Rms();
        Assert.True(l > 1.5f * r, $"L {l} R {r}");
    }

    [Fact]
    public void A_centred_source_is_equal_in_both_channels()
    {
        using var scene = new AudioScene();
        scene.AddSource(Tone, new Vector3(0, 0, 5)).Play();
        var (l, r) = scene.Listen(0.3f).Rms();
        Assert.Equal(l, r, 4);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(3000f)]
    public void A_2D_sound_is_heard_at_the_same_level_at_any_distance(float distance)
    {
        // With a spatial blend of 0 neither distance nor direction may count: the source sits
        // fully to the right, and 3000 is even beyond the maximum distance of 1000.
        var level = HeardLevel(new Vector3(distance, 0, 0), 1f, spatialBlend: 0f);
        // The RMS of a sine is its amplitude divided by √2, here about 0.354, so this expects the
        // clip to arrive at its full level.
        Assert.Equal(0.5f / MathF.Sqrt(2), level, 2);
    }

    [Fact]
    public void A_2D_one_shot_is_heard_wherever_the_listener_is()
    {
        using var scene = new AudioScene();
        scene.ListenerObject.Transform.Position = new Vector3(5000, 300, -4000);
        scene.Host.Audio.PlayOneShot2D(Tone, 1f);
        var (l, r) = scene.Listen(0.3f).Rms();
        Assert.Equal(0.5f / MathF.Sqrt(2), l, 2);
        Assert.Equal(l, r, 4);
    }

    [Fact]
    public void A_positional_one_shot_far_away_is_faint()
    {
        using var scene = new AudioScene();
        scene.ListenerObject.Transform.Position = new Vector3(0, 0, 400);
        scene.Host.Audio.PlayClipAtPoint(Tone, Vector3.Zero, 1f);
        var (l, _) = scene.Listen(0.3f).Rms();
        // The upper bound is about 1/35 of the tone's full level of 0.354. The lower bound demands
        // that the sound is still there and not cut off.
        Assert.InRange(l, 0.0001f, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Global_volume_zero_silences_everything(float volume)
    {
        using var scene = new AudioScene();
        // Negative values and NaN must act as zero. A NaN that reached the gain would turn the
        // samples into NaN and fail the comparison below.
        scene.Host.Audio.Volume = volume;
        scene.AddSource(Tone, new Vector3(0, 0, 1)).Play();
        scene.Host.Audio.PlayOneShot2D(Tone);
        var heard = scene.Listen(0.3f).Samples;
        // Assert.All passes on an empty list, so first make sure that the mixer wrote something.
        Assert.NotEmpty(heard);
        Assert.All(heard, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_listener_volume_is_the_host_wide_volume_and_scales_the_level()
    {
        var full = HeardLevel(new Vector3(0, 0, 1), 1f);
        using var scene = new AudioScene();
        scene.ListenerObject.GetComponent<AudioListener>()!.Volume = 0.25f;
        // Setting the volume on the listener component must show up in the host's audio at once,
        // without a frame.
        Assert.Equal(0.25f, scene.Host.Audio.Volume);
        scene.AddSource(Tone, new Vector3(0, 0, 1)).Play();
        var (l, _) = scene.Listen(0.5f).Rms();
        // Both levels come from the same position and the same 0.5 s, so effects at the start of
        // playback cancel out in the ratio.
        Assert.Equal(0.25f, l / full, 2);
    }

    [Theory]
    [InlineData(-60f, 1f, true)]  // coming at the listener from +Z: higher
    [InlineData(60f, 1f, false)]  // going away: lower
    [InlineData(-60f, 0f, null)]  // Doppler off: unchanged
    public void Doppler_bends_the_pitch_by_the_motion_along_the_line_of_sight(float speedZ, float dopplerLevel, bool? higher)
    {
        using var scene = new AudioScene();
        // Starting 200 away keeps the source in front of the listener: at 60 units a second it
        // covers only about 36 in the 0.6 s of the test.
        var src = scene.AddSource(TestClips.Sine(440f, 1f), new Vector3(0, 0, 200));
        src.DopplerLevel = dopplerLevel;
        src.Play();
        src.GameObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, speedZ);
        scene.Listen(0.1f); // a frame for the motion to be seen
        var f = scene.Listen(0.5f).FrequencyLeft();
        // An approaching source has a negative speedZ, which shrinks the divisor and raises the
        // frequency. A Doppler level of 0 makes the fraction 1 and leaves 440 Hz.
        var expected = 440f * AudioMixer.SpeedOfSound / (AudioMixer.SpeedOfSound + speedZ * dopplerLevel);
        // These bounds do not depend on the formula above, so a wrong sign in it could not go
        // unnoticed.
        switch (higher)
        {
            case true: Assert.True(f > 460f, $"{f} Hz"); break;
            case false: Assert.True(f < 420f, $"{f} Hz"); break;
            default: Assert.InRange(f, 438f, 442f); break;
        }
        Assert.InRange(f, expected - 2f, expected + 2f);
    }

    [Fact]
    public void A_listener_flying_along_with_the_source_hears_no_Doppler()
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(TestClips.Sine(440f, 1f), new Vector3(0, 0, 20));
        src.Play();
        src.GameObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, -80);
        // With equal velocities the distance stays at 20. Counting only the source's motion would
        // push the tone well outside the 438 to 442 Hz window.
        scene.ListenerObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, -80);
        scene.Listen(0.1f);
        Assert.InRange(scene.Listen(0.5f).FrequencyLeft(), 438f, 442f);
    }

    [Theory]
    [InlineData(1, 0.5f, 0.5f, 0.5f)]    // one moderate sound passes the limiter untouched
    [InlineData(12, 0.2f, 0.9f, 1f)]     // a pile-up of loud ones is squeezed under full scale
    [InlineData(40, 0.9f, 0.9f, 1f)]
    public void The_mix_never_exceeds_full_scale(int sources, float amplitude, float minPeak, float maxPeak)
    {
        using var scene = new AudioScene();
        var clip = TestClips.Sine(300f, 1f, amplitude);
        // All sources start before the first frame, so their waves line up and the peaks add: 12 ×
        // 0.2 is 2.4 and 40 × 0.9 is 36 before limiting.
        for (var i = 0; i < sources; i++) scene.AddSource(clip, new Vector3(0, 0, 1)).Play();
        var peak = scene.Listen(0.3f).Samples.Max(MathF.Abs);
        // The lower bound allows for samples that fall just beside the crest of the sine. The
        // upper bound gets no allowance, because full scale must not be passed at all.
        Assert.InRange(peak, minPeak - 1e-3f, maxPeak);
    }

    /// <summary>
    /// Only changes the position frame by frame. The audio code is told no velocity, so it has to
    /// work out the motion from successive positions.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity { get; set; }

        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }
}
