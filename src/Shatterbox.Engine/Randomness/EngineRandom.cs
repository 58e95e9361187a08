using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Randomness;

/// <summary>The engine's random numbers for game code: one xoshiro128** sequence, seeded from the
/// clock at start-up or by <see cref="Seed"/>. The same seed always gives the same sequence of
/// draws. Main thread only; worker jobs carry their own generators.</summary>
public static class EngineRandom
{
    private static uint s0, s1, s2, s3;

    static EngineRandom() => Seed(Environment.TickCount ^ Environment.ProcessId);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        FrameThread.Assert("EngineRandom.Seed");
        // SplitMix32 spreads any seed, including 0, over a state that is never all zero.
        uint x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() >> 8) * (1f / 16_777_215f);

    /// <summary>Uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>).
    /// An empty range (equal bounds) answers <paramref name="minInclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive < minInclusive) throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive, $"must not be below minInclusive ({minInclusive})");
        uint span = (uint)((long)maxExclusive - minInclusive);
        if (span == 0) return minInclusive;
        return (int)(minInclusive + (long)Below(span));
    }

    /// <summary>Uniform float in [<paramref name="min"/>, <paramref name="max"/>], both ends included.
    /// Reversed bounds give a value between them.</summary>
    public static float Range(float min, float max)
    {
        float result = min + (max - min) * value;
        return Math.Clamp(result, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>Uniform point inside or on the sphere of radius 1 around the origin.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform direction: a point on the sphere of radius 1.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                float lengthSquared = p.LengthSquared();
                // Points near the centre have no reliable direction.
                if (lengthSquared <= 1f && lengthSquared > 1e-6f) return p / MathF.Sqrt(lengthSquared);
            }
        }
    }

    /// <summary>Uniform rotation (Shoemake's method), normalised.</summary>
    public static Quaternion rotation
    {
        get
        {
            float u1 = value, u2 = value * MathF.Tau, u3 = value * MathF.Tau;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }

    private static float Signed() => value * 2f - 1f;

    // Lemire's multiply-shift with rejection: unbiased for every span.
    private static uint Below(uint span)
    {
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }

    private static uint NextUInt()
    {
        FrameThread.Assert("EngineRandom");
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
