using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>The interface click: 30 ms, a tiny tuned tick over a breath of noise; soft enough to hear
/// a hundred times.</summary>
internal static class ClickSound
{
    public static AudioClip Generate()
    {
        var x = new float[Synth.Samples(0.03)];
        var rnd = new SynthRandom(0xC11C);
        for (var i = 0; i < x.Length; i++)
        {
            var t = i / (double)Synth.Rate;
            var tick = Math.Exp(-t / 0.003) * Math.Sin(2 * Math.PI * 2400 * t);
            var breath = Math.Exp(-t / 0.0015) * rnd.Next();
            x[i] = (float)(tick + 0.4 * breath);
        }
        Synth.LowPass(x, 9000);
        Synth.FadeEnds(x, 0.0005, 0.01);
        Synth.Normalize(x, 0.5f);
        return new AudioClip("click", Synth.Rate, x);
    }
}
