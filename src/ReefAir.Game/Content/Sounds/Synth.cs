namespace ReefAir.Game.Content.Sounds;

/// <summary>Small building blocks shared by the sound generators. Generation runs once per clip, so clarity
/// wins over speed here.</summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] x, float peak)
    {
        var max = 0f;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Removes the average, which would otherwise eat headroom and thump when a source starts;
    /// a constant shift keeps a loop seamless.</summary>
    public static void RemoveDc(float[] x)
    {
        var sum = 0.0;
        foreach (var v in x) sum += v;
        var mean = (float)(sum / x.Length);
        for (var i = 0; i < x.Length; i++) x[i] -= mean;
    }

    /// <summary>Raised-cosine fades at both ends, so one-shots start and stop without a click.</summary>
    public static void FadeEnds(float[] x, double fadeInSeconds, double fadeOutSeconds)
    {
        var fi = Math.Min(Samples(fadeInSeconds), x.Length);
        for (var i = 0; i < fi; i++) x[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        var fo = Math.Min(Samples(fadeOutSeconds), x.Length);
        for (var i = 0; i < fo; i++) x[x.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
    }

    /// <summary>One-pole low-pass run round the buffer as a loop: a first lap settles the filter on the
    /// buffer's own end, so the filtered loop joins itself without a step.</summary>
    public static void LowPassLoop(float[] x, double cutoffHz)
    {
        var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate));
        var y = 0f;
        for (var i = 0; i < x.Length; i++) y += a * (x[i] - y);
        for (var i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    /// <summary>One-pole low-pass for one-shots (starts from rest).</summary>
    public static void LowPass(float[] x, double cutoffHz)
    {
        var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate));
        var y = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    /// <summary>Bell-like tone: a few partials, each dying away faster than the one below, added into
    /// <paramref name="x"/> at <paramref name="startSeconds"/>.</summary>
    public static void Bell(float[] x, double startSeconds, double frequency, float amplitude, double decaySeconds)
    {
        ReadOnlySpan<double> ratio = [1.0, 2.0, 3.0, 4.16];
        ReadOnlySpan<float> level = [1f, 0.42f, 0.16f, 0.07f];
        ReadOnlySpan<double> decay = [1.0, 0.6, 0.4, 0.2];
        var start = Samples(startSeconds);
        var attack = Samples(0.004);
        for (var i = start; i < x.Length; i++)
        {
            var t = (i - start) / (double)Rate;
            var s = 0.0;
            for (var p = 0; p < ratio.Length; p++)
                s += level[p] * Math.Exp(-t / (decaySeconds * decay[p])) * Math.Sin(2 * Math.PI * frequency * ratio[p] * t);
            var env = i - start < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * (i - start) / attack) : 1.0;
            x[i] += (float)(amplitude * env * s);
        }
    }
}
