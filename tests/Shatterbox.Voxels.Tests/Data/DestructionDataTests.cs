/*
 * Checks that a destruction request keeps the shape, points and range it is given, and that its
 * range alone can make it invalid.
 */
using System.Numerics;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Voxels.Tests.Data;

public sealed class DestructionDataTests
{
    [Theory]
    [InlineData(1f, true)]
    [InlineData(7.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.9999f, false)]
    [InlineData(0f, false)]
    [InlineData(-3f, false)]
    [InlineData(float.NaN, false)]
    public void RequestIsValidFromRangeOne(float range, bool valid)
    {
        var data = new DestructionData(DestructionData.DestructionType.Sphere, Vector3.One, Vector3.Zero, range);

        // The limit of 1 is included and there is no upper one, so infinity passes. NaN must fail,
        // which a test written as "not below 1" would let through.
        Assert.Equal(valid, data.IsValidData());
    }

    [Fact]
    public void ConstructorTakesShapeStartEndRange()
    {
        var data = new DestructionData(DestructionData.DestructionType.Line, new Vector3(1, 2, 3), new Vector3(4, 5, 6), 2.5f);

        Assert.Equal(DestructionData.DestructionType.Line, data.destructionType);
        Assert.Equal(new Vector3(1, 2, 3), data.start);
        Assert.Equal(new Vector3(4, 5, 6), data.end);
        Assert.Equal(2.5f, data.range);
        // Pins the number behind Cube, so that reordering the shapes is noticed.
        Assert.Equal(2, (int)DestructionData.DestructionType.Cube);
    }
}
