/*
 * Checks that MeshProxy.PseudoAngle can replace Atan2 as a sort key: it gives known values at
 * chosen directions, one unit per quarter turn, and orders random points as their true angles do.
 */
using Shatterbox.Engine.Physics.VoxelMesh;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.VoxelMesh;

public sealed class PseudoAngleTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 0f, 2f)]
    [InlineData(0f, -1f, -1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 3f, 0.5f)]
    [InlineData(-3f, -3f, -1.5f)]
    public void QuarterTurns_MapToWholeSteps(float x, float y, float expected) =>
        Assert.Equal(expected, MeshProxy.PseudoAngle(x, y), 6);

    [Fact]
    public void SortsPointsAroundTheOriginAsTheirAnglesDo()
    {
        var rng = new Random(3);
        var points = new (float X, float Y)[2000];
        // Each coordinate gets its own scale from 0.001 to 100, so many directions fall close to
        // an axis.
        for (int i = 0; i < points.Length; i++)
            points[i] = ((rng.NextSingle() - 0.5f) * MathF.Pow(10, rng.Next(-3, 3)), (rng.NextSingle() - 0.5f) * MathF.Pow(10, rng.Next(-3, 3)));

        float[] byAngle = [.. points.OrderBy(p => MathF.Atan2(p.Y, p.X)).Select(p => MathF.Atan2(p.Y, p.X))];
        // Sorted by pseudo-angle but projected to the true angle, so both arrays hold comparable
        // values.
        float[] byPseudo = [.. points.OrderBy(p => MeshProxy.PseudoAngle(p.X, p.Y)).Select(p => MathF.Atan2(p.Y, p.X))];

        // The same order of angles (ties within a rounding step may swap).
        for (int i = 0; i < byAngle.Length; i++) Assert.Equal(byAngle[i], byPseudo[i], 5);
    }
}
