/*
 * Checks how an AnimationCurve turns keys into values: straight or eased segments, stepped keys,
 * key order and refused input. Each test builds its own curve and reads it through Evaluate, at
 * times outside the keys as well as between them, so the tests share no state and run in any
 * order.
 */
using Shatterbox.Engine.Animation;
using Xunit;

namespace Shatterbox.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)] // before the first key: its value
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 1f)] // back down, still on the straight line
    [InlineData(3f, 0f)] // after the last key: its value
    public void ALinearCurveIsExactlyStraightBetweenItsPoints(float time, float expected)
    {
        var curve = AnimationCurve.Linear((0f, 0f), (1f, 2f), (2f, 0f));

        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void ASmoothCurvePassesThroughItsPointsAndEasesBetweenThem()
    {
        var curve = AnimationCurve.Smooth((0f, 0f), (1f, 1f), (2f, 0f));

        Assert.Equal(1f, curve.Evaluate(1f), 5);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5); // flat ends, symmetric segment
        // A straight line would give 0.1 here, so a lower value proves the slope is flat at the
        // key.
        Assert.True(curve.Evaluate(0.1f) < 0.1f, "leaves the first key flat");
    }

    [Fact]
    public void AnInfiniteSlopeHoldsTheValueUntilTheNextKey()
    {
        // The infinite slope leaves the first key: 3 still holds at 0.99, and 7 applies from
        // exactly 1, with no ramp between.
        var curve = new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));

        Assert.Equal(3f, curve.Evaluate(0.99f));
        Assert.Equal(7f, curve.Evaluate(1f));
    }

    [Fact]
    public void KeysAreOrderedByTime()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 1f), new Keyframe(0f, 5f));

        Assert.Equal([0f, 2f], curve.keys.Select(k => k.time));
        Assert.Equal(5f, curve.Evaluate(-1f));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 2f)] // two keys at one time
    [InlineData(float.NaN, 1f, 1f, 2f)]
    [InlineData(0f, float.PositiveInfinity, 1f, 2f)]
    public void KeysThatCannotFormACurveAreRefused(float time0, float value0, float time1, float value1)
    {
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(time0, value0), new Keyframe(time1, value1)));
    }
}
