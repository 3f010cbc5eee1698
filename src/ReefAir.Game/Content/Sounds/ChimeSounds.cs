using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>The route's cues: short, tuned and soft-edged, so they are pleasant even when heard often.</summary>
internal static class ChimeSounds
{
    private const double C5 = 523.25, E5 = 659.26, G5 = 783.99, C6 = 1046.50, G6 = 1567.98, Cs5 = 554.37;

    /// <summary>Ring collected: a bright rising fifth, two bell notes.</summary>
    public static AudioClip Checkpoint()
    {
        var x = new float[Synth.Samples(1.0)];
        Synth.Bell(x, 0.0, C6, 0.8f, 0.32);
        Synth.Bell(x, 0.1, G6, 1.0f, 0.38);
        Synth.FadeEnds(x, 0.0, 0.08);
        Synth.Normalize(x, 0.7f);
        return new AudioClip("checkpoint", Synth.Rate, x);
    }

    /// <summary>Ring missed: a soft falling minor third, nearly pure tones with a gentle attack and a slight sag.</summary>
    public static AudioClip Missed()
    {
        var x = new float[Synth.Samples(1.1)];
        SoftNote(x, 0.0, E5, 0.45);
        SoftNote(x, 0.2, Cs5, 0.7);
        Synth.FadeEnds(x, 0.0, 0.1);
        Synth.Normalize(x, 0.5f);
        return new AudioClip("missed", Synth.Rate, x);
    }

    /// <summary>Landed: a short major fanfare (C, E, G) of brassy notes with a bell sparkle; the last is held.</summary>
    public static AudioClip Landed()
    {
        var x = new float[Synth.Samples(1.35)];
        Brass(x, 0.00, C5, 0.11, 0.07, 0.8f);
        Brass(x, 0.13, E5, 0.11, 0.07, 0.8f);
        Brass(x, 0.26, G5, 0.55, 0.35, 1.0f);
        Synth.Bell(x, 0.00, 2 * C5, 0.25f, 0.2);
        Synth.Bell(x, 0.13, 2 * E5, 0.25f, 0.2);
        Synth.Bell(x, 0.26, 2 * G5, 0.3f, 0.4);
        Synth.FadeEnds(x, 0.0, 0.08);
        Synth.Normalize(x, 0.7f);
        return new AudioClip("landed", Synth.Rate, x);
    }

    private static void SoftNote(float[] x, double at, double frequency, double decaySeconds)
    {
        var start = Synth.Samples(at);
        var phase = 0.0;
        for (var i = start; i < x.Length; i++)
        {
            var t = (i - start) / (double)Synth.Rate;
            var f = frequency * (1 - 0.025 * (1 - Math.Exp(-t / 0.4)));
            phase += 2 * Math.PI * f / Synth.Rate;
            var env = (1 - Math.Exp(-t / 0.02)) * Math.Exp(-t / decaySeconds);
            x[i] += (float)(env * (Math.Sin(phase) + 0.12 * Math.Sin(2 * phase)));
        }
    }

    /// <summary>A brass-like note: harmonics falling off with number, brightening as it speaks, with a
    /// vibrato that sets in on longer notes.</summary>
    private static void Brass(float[] x, double at, double frequency, double hold, double release, float amplitude)
    {
        var start = Synth.Samples(at);
        var end = Math.Min(x.Length, start + Synth.Samples(hold + release));
        var phase = 0.0;
        for (var i = start; i < end; i++)
        {
            var t = (i - start) / (double)Synth.Rate;
            var vibrato = t > 0.15 ? 0.004 * Math.Sin(2 * Math.PI * 5.5 * (t - 0.15)) * Math.Min(1, (t - 0.15) / 0.1) : 0;
            phase += 2 * Math.PI * frequency * (1 + vibrato) / Synth.Rate;
            var bright = 0.35 + 0.65 * (1 - Math.Exp(-t / 0.04));
            var s = 0.0;
            for (var k = 1; k <= 8; k++) s += Math.Pow(bright, k - 1) / Math.Pow(k, 1.1) * Math.Sin(k * phase);
            var env = Math.Min(1, t / 0.02);
            // Release to exactly zero (a cosine fall), so the note ends without a click.
            if (t > hold) env *= 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min(1, (t - hold) / release));
            x[i] += (float)(amplitude * env * s);
        }
    }
}
