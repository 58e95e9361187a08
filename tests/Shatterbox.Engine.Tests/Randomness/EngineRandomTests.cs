/*
 * Checks the engine's shared random source: repeatability from a seed, the bounds of each kind of
 * draw, and a rough evenness. The generator is static, so a test that depends on particular draws
 * calls Seed first and then reads its members in a fixed order. Fixed seeds make the statistical
 * checks repeatable, so their tolerances either hold on each run or fail on each run.
 */
using System.Numerics;
using Shatterbox.Engine.Randomness;
using Xunit;

namespace Shatterbox.Engine.Tests.Randomness;

public sealed class EngineRandomTests
{
    private static float[] Draw(int seed)
    {
        EngineRandom.Seed(seed);
        var draws = new float[64];
        // Each pass takes four different kinds of draw, so the 64 slots hold 16 rounds and a kind
        // that ignored the seed would show up in the comparison.
        for (int i = 0; i < draws.Length; i += 4)
        {
            draws[i] = EngineRandom.value;
            draws[i + 1] = EngineRandom.Range(-1000, 1000);
            draws[i + 2] = EngineRandom.Range(2.5f, 7.5f);
            draws[i + 3] = EngineRandom.onUnitSphere.X;
        }
        return draws;
    }

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        Assert.Equal(Draw(123), Draw(123));
        Assert.Equal(Draw(0), Draw(0));
        Assert.NotEqual(Draw(123), Draw(124));
    }

    [Fact]
    public void ValueStaysInTheClosedUnitIntervalAndSpreadsOverIt()
    {
        EngineRandom.Seed(7);
        float min = 1, max = 0;
        int low = 0;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            float v = EngineRandom.value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            if (v < 0.5f) low++;
        }
        // With 20,000 even draws about 20 fall below 0.001 and 20 above 0.999, so missing either
        // end points to a skewed generator.
        Assert.True(min < 0.001f && max > 0.999f, $"draws spanned only [{min}, {max}]");
        Assert.InRange(low, n * 0.47, n * 0.53);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void IntegerRangeCoversEveryValueAndNeverTheExclusiveEnd(int min, int max)
    {
        EngineRandom.Seed(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = EngineRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest row, -3 to 3, has six values, so 2000 draws leave practically no chance of
        // missing one.
        Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void IntegerRangeEdgeCases()
    {
        Assert.Equal(4, EngineRandom.Range(4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineRandom.Range(5, 2));
        EngineRandom.Seed(3);
        // This span is wider than int.MaxValue, so computing max - min in int would wrap to -1.
        for (int i = 0; i < 1000; i++) Assert.InRange(EngineRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(3f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(2f, 2f)]
    public void FloatRangeIncludesBothEnds(float a, float b)
    {
        EngineRandom.Seed(5);
        for (int i = 0; i < 5000; i++) Assert.InRange(EngineRandom.Range(a, b), MathF.Min(a, b), MathF.Max(a, b));
    }

    [Fact]
    public void SphereAndRotationDrawsHaveTheirShapes()
    {
        EngineRandom.Seed(9);
        var meanDirection = Vector3.Zero;
        for (int i = 0; i < 4000; i++)
        {
            Assert.True(EngineRandom.insideUnitSphere.LengthSquared() <= 1f);
            var direction = EngineRandom.onUnitSphere;
            Assert.Equal(1f, direction.Length(), 4);
            meanDirection += direction / 4000f;
            Assert.Equal(1f, EngineRandom.rotation.Length(), 4);
        }
        // The mean of 4000 independent unit vectors is typically about 1/√4000 ≈ 0.016 long, so
        // 0.06 leaves room for chance but not for a bias.
        Assert.True(meanDirection.Length() < 0.06f, $"directions lean toward {meanDirection}");
    }
}
