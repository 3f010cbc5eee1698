namespace ReefAir.Engine.Audio;

/// <summary>
/// The sample-level arithmetic of the mixer, kept free of scene types so it can be checked on its own:
/// distance roll-off, panning, resampling into the mix bus, and the output limiter. Nothing here allocates.
/// </summary>
public static class AudioMixer
{
    /// <summary>Speed of sound for Doppler, m/s.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>How far a positional sound at the far left or right leans to that side (0 = mono, 1 = hard pan).
    /// Not fully hard: a sound off to one side still reaches the other ear a little, as it does outdoors,
    /// and a listener with one bad speaker still hears everything.</summary>
    public const float StereoWidth = 0.8f;

    /// <summary>Above this level the limiter starts to bend the signal; below it the mix passes untouched.</summary>
    public const float LimiterKnee = 0.6f;

    /// <summary>
    /// Logarithmic (inverse-distance) roll-off: full volume within <paramref name="minDistance"/>, then
    /// minDistance / distance, held at its value at <paramref name="maxDistance"/> beyond it, so a far source
    /// is quiet but never cut off abruptly. Doubling the distance costs 6 dB.
    /// </summary>
    public static float DistanceGain(float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(minDistance, 1e-3f);
        var max = MathF.Max(maxDistance, min);
        var d = Math.Clamp(distance, min, max);
        return min / d;
    }

    /// <summary>
    /// Balance-style stereo gains for a pan of −1 (left) to +1 (right): the near side stays at 1 and the far
    /// side drops, so a centred sound plays at full level in both channels and a 2D sound is not quieter
    /// than a positional one next to the listener.
    /// </summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        var p = Math.Clamp(pan, -1f, 1f) * StereoWidth;
        left = p > 0 ? 1f - p : 1f;
        right = p < 0 ? 1f + p : 1f;
    }

    /// <summary>
    /// Doppler factor of a source moving at <paramref name="sourceSpeedTowardListener"/> (m/s, positive when
    /// approaching) heard by a listener moving at <paramref name="listenerSpeedTowardSource"/>. Speeds are
    /// limited to half the speed of sound: a teleport shows up as one frame of absurd speed and must not
    /// produce an absurd pitch.
    /// </summary>
    public static float DopplerFactor(float sourceSpeedTowardListener, float listenerSpeedTowardSource)
    {
        const float limit = SpeedOfSound * 0.5f;
        var vs = Math.Clamp(sourceSpeedTowardListener, -limit, limit);
        var vl = Math.Clamp(listenerSpeedTowardSource, -limit, limit);
        return (SpeedOfSound + vl) / (SpeedOfSound - vs);
    }

    /// <summary>
    /// Moves a voice on by <paramref name="frames"/> output frames without producing sound: the same
    /// playback position and end as <see cref="MixInto"/> would reach, for a host nobody listens to.
    /// </summary>
    public static bool Skip(int frames, int clipLength, bool loop, ref double cursor, double step)
    {
        if (clipLength == 0 || frames <= 0) return clipLength > 0;
        var length = (double)clipLength;
        var pos = cursor + frames * step;
        if (loop)
        {
            cursor = pos >= length || pos < 0 ? Wrap(pos, length) : pos;
            return true;
        }
        if (pos >= length)
        {
            cursor = length;
            return false;
        }
        cursor = pos;
        return true;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> stereo frames of the clip into <paramref name="bus"/>, reading from
    /// <paramref name="cursor"/> in steps of <paramref name="step"/> clip samples with linear interpolation,
    /// and moving the gains linearly from (<paramref name="gainLeft"/>, <paramref name="gainRight"/>) to the
    /// targets over the block so volume and pan changes do not click. Returns false when a non-looping clip
    /// ran out (the rest of the block is left silent).
    /// </summary>
    public static bool MixInto(Span<float> bus, int frames, float[] clip, bool loop, ref double cursor, double step,
        float gainLeft, float gainRight, float targetLeft, float targetRight)
    {
        var n = clip.Length;
        if (n == 0 || frames <= 0) return n > 0;
        var bus2 = bus[..(frames * 2)];
        var dl = (targetLeft - gainLeft) / frames;
        var dr = (targetRight - gainRight) / frames;
        var gl = gainLeft;
        var gr = gainRight;
        var pos = cursor;
        var length = (double)n;
        if (loop && (pos >= length || pos < 0)) pos = Wrap(pos, length);
        for (var i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    cursor = length;
                    return false;
                }
                pos -= length;
                if (pos >= length) pos = Wrap(pos, length);
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var a = clip[i0];
            var i1 = i0 + 1;
            var b = i1 < n ? clip[i1] : loop ? clip[0] : 0f;
            var s = a + (b - a) * frac;
            gl += dl;
            gr += dr;
            bus2[2 * i] += s * gl;
            bus2[2 * i + 1] += s * gr;
            pos += step;
        }
        if (!loop && pos >= length)
        {
            cursor = length;
            return false;
        }
        cursor = pos;
        return true;
    }

    /// <summary>
    /// Soft limiter, in place: linear up to <see cref="LimiterKnee"/>, then a tanh shoulder that approaches
    /// but never reaches full scale. Continuous in level and slope at the knee, so it is inaudible until
    /// many loud sources pile up, and then it compresses instead of clipping.
    /// </summary>
    public static void Limit(Span<float> samples)
    {
        const float headroom = 1f - LimiterKnee;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            var a = MathF.Abs(x);
            if (a <= LimiterKnee) continue;
            if (float.IsNaN(x))
            {
                samples[i] = 0;
                continue;
            }
            var y = LimiterKnee + headroom * MathF.Tanh((a - LimiterKnee) / headroom);
            samples[i] = x < 0 ? -y : y;
        }
    }

    private static double Wrap(double pos, double length)
    {
        var r = pos % length;
        return r < 0 ? r + length : r;
    }
}
