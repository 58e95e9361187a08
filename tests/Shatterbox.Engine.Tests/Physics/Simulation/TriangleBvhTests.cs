/*
 * Checks TriangleBvh from the outside: Build takes vertices and an index list, and the tree is
 * then asked for its triangle count, ray hits and a sphere overlap. Expected distances come from a
 * height formula rather than from a second ray caster, so a wrong hit can't agree with itself. The
 * other tests cover refused index lists and a mesh left with no triangles.
 */
using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.Simulation;

public sealed class TriangleBvhTests
{
    [Fact]
    public void RaycastOnLargeGrid_MatchesAnalyticHits()
    {
        // 100 x 100 quads at heights that vary per cell: every ray must find its own cell's height.
        const int n = 100;
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int x = 0; x < n; x++)
        for (int z = 0; z < n; z++)
        {
            float h = (x * 7 + z * 3) % 5;
            int b = positions.Count;
            positions.Add(new Vector3(x, h, z));
            positions.Add(new Vector3(x + 1, h, z));
            positions.Add(new Vector3(x + 1, h, z + 1));
            positions.Add(new Vector3(x, h, z + 1));
            // Both halves wind so that their normal is +Y, facing the downward rays and matching
            // the normal asserted below.
            indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        TriangleBvh bvh = TriangleBvh.Build(positions.ToArray(), indices.ToArray());
        Assert.Equal(2 * n * n, bvh.TriangleCount);
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            int x = rng.Next(n), z = rng.Next(n);
            // Staying 0.1 clear of the cell's borders avoids edges shared with cells of other
            // heights. At x = 2, z = 3 the height is 23 % 5 = 3, so the distance is 17.
            var origin = new Vector3(x + 0.1f + 0.8f * rng.NextSingle(), 20, z + 0.1f + 0.8f * rng.NextSingle());
            Assert.True(bvh.Raycast(origin, -Vector3.UnitY, float.MaxValue, out float d, out Vector3 normal));
            Assert.Equal(20 - (x * 7 + z * 3) % 5, d, 3);
            Assert.Equal(Vector3.UnitY, normal);
        }
    }

    /// <summary>
    /// In turn: a count that isn't a multiple of three, an index past the last vertex (2), and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void BadIndexLists_AreRefused(int[] indices) =>
        Assert.Throws<ArgumentException>(() => TriangleBvh.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], indices));

    [Fact]
    public void DegenerateTrianglesAreDropped_EmptyMeshIsValid()
    {
        // The three points lie on the x axis, so the triangle has no area.
        TriangleBvh bvh = TriangleBvh.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], [0, 1, 2]);
        Assert.Equal(0, bvh.TriangleCount);
        Assert.False(bvh.Raycast(new Vector3(0.5f, 1, 0), -Vector3.UnitY, 10, out _, out _));
        Assert.False(bvh.OverlapsSphere(Vector3.Zero, 1));
    }
}
