namespace ReefAir.Game.Content.Sounds;

/// <summary>A seeded xorshift generator: the same seed gives the same sound on every machine and run,
/// independent of the runtime's own Random algorithm.</summary>
internal struct SynthRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }
}
