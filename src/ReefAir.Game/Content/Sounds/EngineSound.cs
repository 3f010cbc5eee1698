using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>
/// The piston-propeller engine loop. Each period of the fundamental is one firing: a short burst of
/// damped resonances (the exhaust note) with a little hiss, over a steady hum; the four "cylinders" fire
/// slightly unevenly and each firing varies a little, which gives the throb and life of a real engine.
/// The whole waveform scales with the playback rate, so pitching it up sounds like more revs.
/// The loop holds a whole number of periods and is rendered round its own end, so it repeats seamlessly.
/// </summary>
internal static class EngineSound
{
    /// <summary>One firing period in samples: 63 Hz at rate 1 (≈25 Hz at idle rate 0.4, 126 Hz at full).</summary>
    public const int PeriodSamples = 700;

    public const int Periods = 126;

    public static AudioClip Generate()
    {
        const int n = PeriodSamples * Periods; // 2 s
        const double f0 = (double)Synth.Rate / PeriodSamples;
        var x = new float[n];
        var rnd = new SynthRandom(0xE1A61E);
        ReadOnlySpan<float> cylinders = [1.0f, 0.8f, 0.93f, 0.76f];

        // Firing bursts, each rendered over two periods (the tail wraps round the loop's start).
        for (var k = 0; k < Periods; k++)
        {
            var strength = cylinders[k % 4] * (1f + 0.08f * rnd.Next());
            var brightness = 1f + 0.15f * rnd.Next();
            var start = k * PeriodSamples;
            for (var j = 0; j < 2 * PeriodSamples; j++)
            {
                var t = j / (double)Synth.Rate;
                var attack = 1 - Math.Exp(-t / 0.0004);
                var s = Math.Exp(-t / 0.0045) * Math.Sin(2 * Math.PI * 3 * f0 * t)
                    + 0.5 * brightness * Math.Exp(-t / 0.0025) * Math.Sin(2 * Math.PI * 7.3 * f0 * t)
                    + 0.22 * brightness * Math.Exp(-t / 0.0012) * Math.Sin(2 * Math.PI * 19.7 * f0 * t);
                x[(start + j) % n] += (float)(strength * attack * s);
            }
        }

        // Exhaust hiss, loudest at each firing; the noise is shaped round the loop so it joins too.
        var hiss = new float[n];
        for (var i = 0; i < n; i++) hiss[i] = rnd.Next();
        Synth.LowPassLoop(hiss, 1400);
        for (var i = 0; i < n; i++)
        {
            var phase = i % PeriodSamples / (double)Synth.Rate;
            x[i] += (float)(0.9 * hiss[i] * (0.35 + Math.Exp(-phase / 0.006)));
        }

        // The hum of the crankshaft and propeller: whole multiples of the fundamental, so periodic in the loop.
        for (var i = 0; i < n; i++)
        {
            var w = 2 * Math.PI * f0 * i / Synth.Rate;
            x[i] += (float)(0.45 * Math.Sin(w) + 0.2 * Math.Sin(2 * w + 0.7) + 0.12 * Math.Sin(0.5 * w + 0.3));
        }

        // Takes the edge off the rasp: a piston engine heard from outside is round rather than buzzy.
        Synth.LowPassLoop(x, 4500);
        Synth.RemoveDc(x);
        Synth.Normalize(x, 0.8f);

        // Start the loop late in a firing period, where the burst has died away: the seam then sits in the
        // smoothest part of the wave, however a backend interpolates across it.
        var rotated = new float[n];
        const int offset = PeriodSamples * 9 / 10;
        for (var i = 0; i < n; i++) rotated[i] = x[(i + offset) % n];
        return new AudioClip("engine", Synth.Rate, rotated);
    }
}
