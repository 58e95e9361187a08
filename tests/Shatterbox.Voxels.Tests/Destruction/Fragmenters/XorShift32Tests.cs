/*
 * Pins the exact state sequence of XorShift32, how draws are scaled into a range, and how a seed
 * is derived from the engine's generator. The numbers are fixed, so a change to the generator or
 * its scaling shows up here.
 */
using Shatterbox.Engine.Randomness;
using Shatterbox.Voxels.Destruction.Fragmenters;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

public sealed class XorShift32Tests
{
    [Fact]
    public void StateAdvancesOnceOnSeedingAndOncePerDraw()
    {
        var random = new XorShift32(1);
        Assert.Equal(270369u, random.State);

        // 270369 · 10 < 2³², so the first draw is 0; 67634689 · 3 < 2³² gives min; 2647435461 · 10 / 2³² = 6.16.
        Assert.Equal(0u, random.NextBelow(10));
        Assert.Equal(67634689u, random.State);
        Assert.Equal(2, random.NextRange(2, 5));
        Assert.Equal(2647435461u, random.State);
        Assert.Equal(6u, random.NextBelow(10));
        Assert.Equal(307599695u, random.State);
    }

    [Fact]
    public void RangeOfEqualBoundsAnswersTheBound()
    {
        var random = new XorShift32(12345);

        // The range has width 0, so whatever the state, the scaled offset is 0 and the lower bound
        // comes back.
        for (int i = 0; i < 5; i++) Assert.Equal(5, random.NextRange(5, 5));
    }

    [Fact]
    public void SeedIsTheEngineValueScaledAndTruncated()
    {
        EngineRandom.Seed(99);
        float value = EngineRandom.value;
        // Reading the value used up a draw; seeding again lets DrawSeed see the same one.
        EngineRandom.Seed(99);

        Assert.Equal((uint)(value * 123456792.0f), XorShift32.DrawSeed());
        Assert.InRange(XorShift32.DrawSeed(), 0u, 123456792u);
    }
}
