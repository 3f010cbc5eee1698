using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>
/// The two ends of a flight gone wrong. "crash", ≈2.2 s: a deep boom with a crunch of noise at the strike,
/// then metal pieces rattling down. "splash", ≈2.0 s: a heavy slap on the water, a rushing hiss of spray
/// that falls back, and a few gulps of water closing over the wreck.
/// </summary>
internal static class ImpactSounds
{
    public static AudioClip Crash()
    {
        var x = new float[Synth.Samples(2.2)];
        var rnd = new SynthRandom(0xC4A5);
        var boomPhase = 0.0;
        var crunch = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            // The boom's pitch falls as the body of the aircraft folds.
            boomPhase += 2 * Math.PI * (38 + 80 * Math.Exp(-t / 0.08)) / Synth.Rate;
            var boom = Math.Exp(-t / 0.35) * Math.Sin(boomPhase);
            crunch += 0.35f * (rnd.Next() - crunch);
            var crunchEnv = Math.Exp(-t / 0.18) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 23 * t));
            var attack = 1 - Math.Exp(-t / 0.0008);
            x[i] = (float)(attack * (1.5 * boom + 1.3 * crunchEnv * crunch));
        }
        // Pieces landing one after another, each a short metallic tick.
        for (var k = 0; k < 14; k++)
        {
            var at = 0.25 + 1.5 * (0.5 * (rnd.Next() + 1.0)) * (0.5 * (rnd.Next() + 1.0));
            var pitch = 900 + 2600 * (0.5 * (rnd.Next() + 1.0));
            Synth.Bell(x, at, pitch, 0.12f * (1f - k / 18f), 0.035);
        }
        Synth.LowPass(x, 6000);
        Synth.RemoveDc(x);
        Synth.FadeEnds(x, 0.001, 0.3);
        Synth.Normalize(x, 0.88f);
        return new AudioClip("crash", Synth.Rate, x);
    }

    public static AudioClip Splash()
    {
        var x = new float[Synth.Samples(2.0)];
        var rnd = new SynthRandom(0x5A1A);
        var slapPhase = 0.0;
        var hiss = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            slapPhase += 2 * Math.PI * (60 + 140 * Math.Exp(-t / 0.04)) / Synth.Rate;
            var slap = Math.Exp(-t / 0.12) * Math.Sin(slapPhase);
            // Spray: bright noise that rises at once and falls away as the water comes back down.
            hiss += 0.8f * (rnd.Next() - hiss);
            var spray = (1 - Math.Exp(-t / 0.02)) * Math.Exp(-t / 0.55);
            x[i] = (float)(1.4 * slap + 0.55 * spray * hiss);
        }
        // Gulps: short falling tones as air escapes from the wreck.
        for (var k = 0; k < 5; k++)
        {
            var at = 0.6 + 0.25 * k + 0.1 * (0.5 * (rnd.Next() + 1.0));
            var start = Synth.Samples(at);
            var length = Synth.Samples(0.09);
            var phase = 0.0;
            for (var j = 0; j < length && start + j < x.Length; j++)
            {
                var u = j / (double)length;
                phase += 2 * Math.PI * (420 - 250 * u) / Synth.Rate;
                x[start + j] += (float)(0.18 * Math.Sin(Math.PI * u) * Math.Sin(phase));
            }
        }
        Synth.LowPass(x, 5000);
        Synth.RemoveDc(x);
        Synth.FadeEnds(x, 0.001, 0.3);
        Synth.Normalize(x, 0.85f);
        return new AudioClip("splash", Synth.Rate, x);
    }
}
