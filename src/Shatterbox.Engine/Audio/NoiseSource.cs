namespace Shatterbox.Engine.Audio;

/// <summary>Xorshift32 white noise: the same seed gives the same sound on every machine.</summary>
internal struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16_777_216f);
    }

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next() => NextUnit() * 2f - 1f;
}
