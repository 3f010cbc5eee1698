using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>
/// The airflow loop: noise through a band-pass whose centre drifts (the rush and whistle), over a darker
/// rumble, with slow gusts. It is made bright on purpose, because the aircraft plays it at a rate of 0.2 to
/// 0.6, which brings it down into a natural wind range. The loop is made seamless by cross-fading its tail
/// into its head (equal power, as the two ends are unrelated noise).
/// </summary>
internal static class WindSound
{
    public const double LoopSeconds = 4.0;

    public const double CrossFadeSeconds = 0.5;

    public static AudioClip Generate()
    {
        var n = Synth.Samples(LoopSeconds);
        var fade = Synth.Samples(CrossFadeSeconds);
        var total = n + fade;
        var raw = new float[total];
        var rnd = new SynthRandom(0x3A1D);

        float low = 0, band = 0, rumble = 0;
        const float q = 0.6f; // damping of the band-pass: a soft resonance, not a whistle tone
        // Starts a tenth of a second early so the filters have settled when the kept sound begins.
        for (var i = -Synth.Rate / 10; i < total; i++)
        {
            var t = i / (double)Synth.Rate;
            var centre = 1700 + 650 * Math.Sin(2 * Math.PI * 0.23 * t) + 300 * Math.Sin(2 * Math.PI * 0.61 * t + 1.1);
            var f = (float)(2 * Math.Sin(Math.PI * centre / Synth.Rate));
            var input = rnd.Next();
            low += f * band;
            var high = input - low - q * band;
            band += f * high;
            rumble += 0.02f * (input - rumble);
            var gust = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 0.31 * t) * Math.Sin(2 * Math.PI * 0.13 * t + 0.5);
            if (i >= 0) raw[i] = (float)(gust * (band * 0.9f + rumble * 3.0f + low * 0.15f));
        }

        // Real airflow noise has little above a few kHz, and what there is would turn into hiss at the rates
        // the aircraft plays this loop: roll it off (two poles) before the loop is closed.
        Synth.LowPass(raw, 3500);
        Synth.LowPass(raw, 3500);

        var x = new float[n];
        Array.Copy(raw, x, n);
        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            x[i] = raw[i] * MathF.Sqrt(w) + raw[n + i] * MathF.Sqrt(1 - w);
        }
        Synth.RemoveDc(x);
        Synth.Normalize(x, 0.8f);
        return new AudioClip("wind", Synth.Rate, x);
    }
}
