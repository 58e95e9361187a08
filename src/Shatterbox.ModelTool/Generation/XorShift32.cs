namespace Shatterbox.ModelTool.Generation;

/// <summary>Marsaglia's xorshift32. The generator relies on it instead of <see cref="Random"/>, whose
/// algorithm may change between runtimes, so the shipped files stay byte-identical across builds.</summary>
internal struct XorShift32
{
    private uint state;

    public XorShift32(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>0 ≤ result &lt; <paramref name="count"/>.</summary>
    public int Next(int count) => (int)(Next() % (uint)count);

    /// <summary>0 ≤ result &lt; 1 with 24 bits of resolution.</summary>
    public double NextDouble() => (Next() >> 8) * (1.0 / 16777216.0);

    /// <summary>A stateless hash of a cell, for colour variation that does not depend on the order in
    /// which shapes are painted.</summary>
    public static uint Hash(int x, int y, int z, uint seed)
    {
        var rng = new XorShift32(seed ^ (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791));
        rng.Next();
        rng.Next();
        return rng.Next();
    }
}
