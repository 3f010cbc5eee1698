using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>
/// The landing-gear movement, ≈2.6 s: the unlatch clunk, an electric motor that spins up, runs under load
/// with a gear-train buzz, spins down, and the heavier clunk of the gear locking.
/// </summary>
internal static class GearSound
{
    public const double Seconds = 2.6;

    public static AudioClip Generate()
    {
        var n = Synth.Samples(Seconds);
        var x = new float[n];
        var rnd = new SynthRandom(0x6EA2);

        // Motor: instantaneous frequency ramps up, wobbles with the load, and runs down near the end.
        const double motorStart = 0.08, motorStop = 2.05, spinDown = 0.25;
        var phase = 0.0;
        var grit = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Synth.Rate;
            if (t < motorStart || t > motorStop + spinDown) continue;
            var run = t - motorStart;
            double freq = 180 + 440 * (1 - Math.Exp(-run / 0.12)) + 40 * (run / (motorStop - motorStart));
            freq *= 1 + 0.03 * Math.Sin(2 * Math.PI * 3.1 * t);
            double amp = Math.Min(1, run / 0.1);
            if (t > motorStop)
            {
                var d = (t - motorStop) / spinDown;
                freq *= 1 - 0.65 * d;
                amp *= (1 - d) * (1 - d);
            }
            phase += 2 * Math.PI * freq / Synth.Rate;
            var whine = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase + 0.4) + 0.1 * Math.Sin(5 * phase);
            var teeth = 1 + 0.35 * Math.Sin(phase / 6); // the gear train meshing, a few times slower than the motor
            grit += 0.15f * (rnd.Next() - grit);
            x[i] += (float)(0.32 * amp * (whine * teeth + 1.6 * grit));
        }

        Clunk(x, 0.01, 0.7f, ref rnd);
        Clunk(x, motorStop + spinDown + 0.02, 1.0f, ref rnd);

        Synth.LowPass(x, 7000);
        Synth.FadeEnds(x, 0.002, 0.05);
        Synth.Normalize(x, 0.8f);
        return new AudioClip("gear", Synth.Rate, x);
    }

    /// <summary>A mechanical clunk: a falling low thump, a short knock of noise and a brief metallic ring.</summary>
    private static void Clunk(float[] x, double at, float strength, ref SynthRandom rnd)
    {
        var start = Synth.Samples(at);
        var length = Synth.Samples(0.25);
        var thumpPhase = 0.0;
        var knock = 0f;
        for (var j = 0; j < length && start + j < x.Length; j++)
        {
            var t = j / (double)Synth.Rate;
            thumpPhase += 2 * Math.PI * (55 + 95 * Math.Exp(-t / 0.03)) / Synth.Rate;
            var thump = Math.Exp(-t / 0.04) * Math.Sin(thumpPhase);
            knock += 0.5f * (rnd.Next() - knock);
            var noise = Math.Exp(-t / 0.005) * knock;
            var ring = Math.Exp(-t / 0.03) * (Math.Sin(2 * Math.PI * 1830 * t) + 0.6 * Math.Sin(2 * Math.PI * 2940 * t));
            var attack = 1 - Math.Exp(-t / 0.0006);
            x[start + j] += (float)(strength * attack * (1.4 * thump + 1.2 * noise + 0.18 * ring));
        }
    }
}
