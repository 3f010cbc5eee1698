/*
 * Tests when sounds start, advance, wrap and end, as seen through IsPlaying, Time and the
 * PlayingCount of the host's audio. Nearly all tests build an AudioScene, start a source or a
 * one-shot and run game time to just before or after the moment a change is due. Those that care
 * about the sound itself use Listen and inspect the captured samples.
 */
using System.Numerics;
using ReefAir.Engine.Audio;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Audio;

public sealed class PlaybackTests
{
    /// <summary>
    /// Holds 441 whole cycles, so its end joins its beginning smoothly when looped. The tests share
    /// it and never change it.
    /// </summary>
    private static readonly AudioClip OneSecond = TestClips.Sine(441f, 1f);

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, float seconds)
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(OneSecond, new Vector3(0, 0, 1), loop: false);
        src.Pitch = pitch;
        src.Play();
        // The end is bracketed by 0.05 s on each side, since playback moves on in whole frames. At
        // pitch 2 the clip lasts 0.5 s and is checked at 0.45 s and 0.55 s.
        scene.Test.RunSeconds(seconds - 0.05f);
        Assert.True(src.IsPlaying, "still playing shortly before the end");
        scene.Test.RunSeconds(0.1f);
        Assert.False(src.IsPlaying, "stopped shortly after the end");
        // Besides the source's own flag, the mixer must have let go of the sound as well.
        Assert.Equal(0, scene.Host.Audio.PlayingCount);
    }

    [Fact]
    public void Playback_advances_in_game_time_with_no_device()
    {
        // The default output is the null output: nothing is heard, yet the clip still ends on time.
        using var test = new TestHost();
        AudioSource src = null!;
        test.Load(s =>
        {
            src = s.CreateObject("Radio").AddComponent<AudioSource>();
            src.Clip = OneSecond;
        });
        src.Play();
        test.RunSeconds(0.5f);
        Assert.InRange(src.Time, 0.45f, 0.55f);
        // Brings the total to 1.1 s, past the end of the one-second clip.
        test.RunSeconds(0.6f);
        Assert.False(src.IsPlaying);
        Assert.IsType<NullAudioOutput>(test.Host.Audio.Output);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_position()
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(OneSecond, new Vector3(0, 0, 1), loop: true);
        src.Play();
        var heard = scene.Listen(3.3f);
        Assert.True(src.IsPlaying);
        // After 3.3 s the one-second clip has wrapped three times, which leaves a position of
        // about 0.3 s.
        Assert.InRange(src.Time, 0.25f, 0.35f);
        // Still sounding in the last of the three wraps.
        var tail = heard.Samples.Skip(heard.Samples.Count - 4410).Max(MathF.Abs);
        // A centred source at its minimum distance peaks near the clip's own 0.5, so 0.3 leaves
        // some room yet fails on silence.
        Assert.True(tail > 0.3f, $"tail peak {tail}");
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_Stop_silences()
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(OneSecond, new Vector3(0, 0, 1), loop: false);
        src.Play();
        scene.Test.RunSeconds(0.6f);
        src.Play();
        Assert.Equal(0f, src.Time);
        // Without the restart the source would be at 1.2 s and finished; with it, only 0.6 s of
        // the clip has gone.
        scene.Test.RunSeconds(0.6f);
        Assert.True(src.IsPlaying, "the restart gave it a whole second again");
        src.Stop();
        Assert.False(src.IsPlaying);
        // Listen empties the capture first, so only samples mixed after Stop are checked. They
        // must be exactly zero, which rules out a fade-out tail.
        Assert.All(scene.Listen(0.2f).Samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_sound()
    {
        using var scene = new AudioScene();
        var a = scene.AddSource(OneSecond, Vector3.Zero);
        var b = scene.AddSource(OneSecond, Vector3.Zero);
        a.Play();
        b.Play();
        Assert.Equal(2, scene.Host.Audio.PlayingCount);
        a.GameObject.SetActive(false);
        // Deactivation has to stop the sound at once, so no frame is run before this check.
        // Destruction below is checked after a frame.
        Assert.False(a.IsPlaying);
        a.Play();
        Assert.False(a.IsPlaying, "an inactive source does not start");
        b.GameObject.Destroy();
        scene.Test.Frame();
        Assert.Equal(0, scene.Host.Audio.PlayingCount);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_nothing_fails()
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(OneSecond, Vector3.Zero);
        // A missing clip is legal in all three ways of starting a sound: each call must do nothing
        // and leave no voice counted as playing.
        src.Clip = null;
        src.Play();
        scene.Host.Audio.PlayOneShot2D(null);
        scene.Host.Audio.PlayClipAtPoint(null, Vector3.Zero);
        scene.Test.Frame();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, scene.Host.Audio.PlayingCount);
    }

    [Fact]
    public void Changing_the_clip_while_playing_stops_the_old_one()
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(OneSecond, Vector3.Zero);
        src.Play();
        src.Clip = TestClips.Sine(220f, 1f);
        // A new clip does not take over the running playback. The source stops during the
        // assignment, without a frame, and needs another Play.
        Assert.False(src.IsPlaying);
        Assert.Equal(0, scene.Host.Audio.PlayingCount);
    }

    [Fact]
    public void One_shots_end_by_themselves_and_their_voices_are_reused()
    {
        using var scene = new AudioScene();
        var shortClip = TestClips.Sine(441f, 0.2f);
        for (var round = 0; round < 3; round++)
        {
            scene.Host.Audio.PlayOneShot2D(shortClip);
            scene.Host.Audio.PlayClipAtPoint(shortClip, new Vector3(3, 0, 0));
            scene.Test.Frame();
            // Exactly two in every round: a voice left over from an earlier round would raise the
            // count. The 0.3 s that follow outlast the 0.2 s clip.
            Assert.Equal(2, scene.Host.Audio.PlayingCount);
            scene.Test.RunSeconds(0.3f);
            Assert.Equal(0, scene.Host.Audio.PlayingCount);
        }
    }

    /// <summary>
    /// Zero and negative values are raised to 0.01, because a clip at pitch 0 would never reach its
    /// end. NaN falls back to the normal pitch of 1, and 1.5 is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.5f, 1.5f)]
    public void Pitch_stays_above_zero(float set, float expected)
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(OneSecond, Vector3.Zero);
        src.Pitch = set;
        Assert.Equal(expected, src.Pitch);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_plays_for_its_own_length()
    {
        using var scene = new AudioScene();
        var src = scene.AddSource(TestClips.Sine(400f, 1f, sampleRate: 22050), new Vector3(0, 0, 1), loop: false);
        src.Play();
        // The mixer has to convert between the clip's rate and its own. Playing the data sample
        // for sample at a different rate would shift both the frequency and the length by the
        // ratio of the two.
        var f = scene.Listen(0.5f).FrequencyLeft();
        Assert.InRange(f, 398f, 402f);
        scene.Test.RunSeconds(0.55f);
        Assert.False(src.IsPlaying);
    }
}
