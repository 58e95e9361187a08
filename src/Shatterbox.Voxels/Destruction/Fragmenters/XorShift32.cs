using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Randomness;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>The 32-bit xorshift generator (13, 17, 5) of the fragmenter jobs. Each job carries its own;
/// the seed comes from the engine's random source on the main thread.</summary>
internal struct XorShift32
{
    private uint state;

    /// <summary>Starts at <paramref name="seed"/> and advances once straight away.</summary>
    [CallableFromWorker]
    public XorShift32(uint seed)
    {
        state = seed;
        Advance();
    }

    public readonly uint State => state;

    /// <summary>The engine's uniform value in [0, 1] times 123456792 in single precision, truncated.
    /// Main thread only.</summary>
    public static uint DrawSeed() => (uint)(EngineRandom.value * 123456792.0f);

    /// <summary>The upper 32 bits of state · n, so in [0, n); advances afterwards.</summary>
    [CallableFromWorker]
    public uint NextBelow(uint n)
    {
        uint result = (uint)(((ulong)state * n) >> 32);
        Advance();
        return result;
    }

    /// <summary>min + the upper 32 bits of state · (max − min), the span taken as unsigned; max itself is
    /// never drawn. Advances afterwards.</summary>
    [CallableFromWorker]
    public int NextRange(int min, int max) => unchecked(min + (int)NextBelow((uint)(max - min)));

    private void Advance()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
    }
}
