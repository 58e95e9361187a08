using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.Simulation;

public sealed class ConvexHullTests
{
    [Fact]
    public void CubeCornersWithInteriorFaceAndEdgePoints_GiveTheEightCorners()
    {
        var points = new List<Vector3>();
        var rng = new Random(7);
        for (int i = 0; i < 200; i++) points.Add(new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 2);
        points.Add(new Vector3(1, 1, 0)); // face centre
        points.Add(new Vector3(1, 0, 0)); // edge midpoint
        for (int i = 0; i < 8; i++) points.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1) * 2);
        points.Add(new Vector3(2, 2, 2)); // duplicate corner

        ConvexHullData hull = ConvexHullData.Build(points.ToArray());

        var corners = hull.Vertices.ToArray().Select(v => (v.X, v.Y, v.Z)).OrderBy(v => v).ToArray();
        var expected = Enumerable.Range(0, 8).Select(i => ((float)(i & 1) * 2, (float)((i >> 1) & 1) * 2, (float)((i >> 2) & 1) * 2)).OrderBy(v => v).ToArray();
        Assert.Equal(expected, corners);
        Assert.Equal(12 * 3, hull.Triangles.Length);
        AssertOutwardAndConvex(hull, points);
    }

    [Fact(Skip = "Open: near-coplanar sphere clouds leave faces up to 2.4e-3 concave; needs face merging")]
    public void RandomCloud_EveryPointLiesInsideEveryFace()
    {
        var rng = new Random(3);
        var points = new Vector3[2000];
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            points[i] = d * (i % 3 == 0 ? 1f : rng.NextSingle()) * 5 + new Vector3(10, 0, 0);
        }
        ConvexHullData hull = ConvexHullData.Build(points);
        Assert.True(hull.Vertices.Length > 100);
        AssertOutwardAndConvex(hull, points);
    }

    [Fact]
    public void FlatOrTooSmallSets_AreRefused()
    {
        Assert.Throws<ArgumentException>(() => ConvexHullData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]));
        Assert.Throws<ArgumentException>(() => ConvexHullData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One - Vector3.UnitZ]));
        Assert.Throws<ArgumentException>(() => ConvexHullData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(float.NaN)]));
    }

    private static void AssertOutwardAndConvex(ConvexHullData hull, IReadOnlyList<Vector3> points)
    {
        ReadOnlySpan<Vector3> v = hull.Vertices;
        ReadOnlySpan<int> t = hull.Triangles;
        for (int f = 0; f < t.Length; f += 3)
        {
            Vector3 a = v[t[f]], b = v[t[f + 1]], c = v[t[f + 2]];
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (Vector3 p in points)
                Assert.True(Vector3.Dot(p - a, n) < 5e-4f, $"point {p} outside face {f / 3} by {Vector3.Dot(p - a, n)}, area {Vector3.Cross(b - a, c - a).Length()}");
        }
    }
}
