namespace ReefAir.Game.World.Island;

/// <summary>
/// Seeded 2D gradient noise with fractal sums. Integer hashing picks the gradients, so one seed gives the
/// same island on every run and machine; nothing here allocates after construction, and an instance is
/// immutable, so it is safe to share between threads.
/// </summary>
public sealed class IslandNoise
{
    private const int Size = 256;

    // Twice the permutation, so a lookup of perm[perm[x] + y] never wraps.
    private readonly int[] perm = new int[Size * 2];
    private readonly float[] gradX = new float[Size];
    private readonly float[] gradY = new float[Size];

    public IslandNoise(int seed)
    {
        var state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        var p = new int[Size];
        for (var i = 0; i < Size; i++) p[i] = i;
        for (var i = Size - 1; i > 0; i--)
        {
            var j = (int)(Next(ref state) % (ulong)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (var i = 0; i < Size * 2; i++) perm[i] = p[i & (Size - 1)];
        for (var i = 0; i < Size; i++)
        {
            // Evenly spread unit gradients, rotated per seed, give noise without the axis bias of a fixed set.
            var a = (i + (Next(ref state) % 1000) / 1000.0) * (2.0 * Math.PI / Size) * 37.0;
            gradX[i] = (float)Math.Cos(a);
            gradY[i] = (float)Math.Sin(a);
        }
        OffsetX = (Next(ref state) % 100_000) / 10f;
        OffsetY = (Next(ref state) % 100_000) / 10f;
    }

    /// <summary>A per-seed shift of the sample plane, so different seeds do not share the noise origin.</summary>
    public float OffsetX { get; }

    public float OffsetY { get; }

    /// <summary>Gradient noise, roughly in [−1, 1], zero at integer lattice points.</summary>
    public float Sample(float x, float y)
    {
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var ix = (int)fx & (Size - 1);
        var iy = (int)fy & (Size - 1);
        var dx = x - fx;
        var dy = y - fy;
        var n00 = Dot(perm[perm[ix] + iy], dx, dy);
        var n10 = Dot(perm[perm[ix + 1] + iy], dx - 1f, dy);
        var n01 = Dot(perm[perm[ix] + iy + 1], dx, dy - 1f);
        var n11 = Dot(perm[perm[ix + 1] + iy + 1], dx - 1f, dy - 1f);
        var u = Fade(dx);
        var v = Fade(dy);
        var a = n00 + (n10 - n00) * u;
        var b = n01 + (n11 - n01) * u;
        // Unit gradients give at most ±√0.5; scale to about ±1.
        return (a + (b - a) * v) * 1.41421356f;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice the frequency and half the weight; about [−1, 1].</summary>
    public float Fbm(float x, float y, int octaves, float gain = 0.5f)
    {
        x += OffsetX;
        y += OffsetY;
        float sum = 0f, amp = 1f, norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += amp * Sample(x, y);
            norm += amp;
            amp *= gain;
            // Rotating each octave a little keeps lattice artefacts from lining up.
            var nx = 1.6f * x - 1.2f * y;
            var ny = 1.2f * x + 1.6f * y;
            x = nx + 17.3f;
            y = ny - 5.1f;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal noise in [0, 1]: sharp crests where the noise crosses zero, as on mountain ridges.</summary>
    public float Ridged(float x, float y, int octaves)
    {
        x += OffsetY;
        y += OffsetX;
        float sum = 0f, amp = 1f, norm = 0f, weight = 1f;
        for (var o = 0; o < octaves; o++)
        {
            var r = 1f - MathF.Abs(Sample(x, y));
            r *= r;
            // Higher octaves add detail mostly where the lower ones already form a ridge.
            r *= weight;
            weight = Math.Clamp(r * 1.5f, 0f, 1f);
            sum += amp * r;
            norm += amp;
            amp *= 0.5f;
            var nx = 1.6f * x - 1.2f * y;
            var ny = 1.2f * x + 1.6f * y;
            x = nx - 9.7f;
            y = ny + 3.3f;
        }
        return sum / norm;
    }

    private float Dot(int hash, float dx, float dy) => gradX[hash] * dx + gradY[hash] * dy;

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // SplitMix64: small, fast and well mixed, and the same on every platform.
    private static ulong Next(ref ulong state)
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
