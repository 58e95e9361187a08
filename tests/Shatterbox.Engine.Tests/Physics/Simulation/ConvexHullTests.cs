/*
 * Feeds point sets to ConvexHullData.Build and checks the resulting hulls: a cube with extra
 * points, a random cloud, near-coplanar sets, and input that must be refused. Each hull that is
 * built goes through AssertOutwardAndConvex, which first checks from the triangle indices that the
 * surface is closed, then measures the input points against the face planes. The random generators
 * have fixed seeds, so a failing point set comes back the same on the next run.
 */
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
        // These fill the cube from 0 up to but not including 2 on each axis, so none can be a
        // corner and the hull must drop them.
        for (int i = 0; i < 200; i++) points.Add(new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 2);
        points.Add(new Vector3(1, 1, 0)); // face centre
        points.Add(new Vector3(1, 0, 0)); // edge midpoint
        // The three low bits of i choose 0 or 2 on X, Y and Z: i = 5 (binary 101) gives (2, 0, 2).
        for (int i = 0; i < 8; i++) points.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1) * 2);
        points.Add(new Vector3(2, 2, 2)); // duplicate corner

        ConvexHullData hull = ConvexHullData.Build(points.ToArray());

        // Sorting both sides makes the test independent of vertex order. The comparison is exact,
        // so the hull has to return the corner coordinates unrounded.
        var corners = hull.Vertices.ToArray().Select(v => (v.X, v.Y, v.Z)).OrderBy(v => v).ToArray();
        var expected = Enumerable.Range(0, 8).Select(i => ((float)(i & 1) * 2, (float)((i >> 1) & 1) * 2, (float)((i >> 2) & 1) * 2)).OrderBy(v => v).ToArray();
        Assert.Equal(expected, corners);
        // Six square faces of two triangles each; the face centre and edge midpoint must not split
        // them further.
        Assert.Equal(12 * 3, hull.Triangles.Length);
        AssertOutwardAndConvex(hull, points);
    }

    [Fact]
    public void RandomCloud_EveryPointLiesInsideEveryFace()
    {
        var rng = new Random(3);
        var points = new Vector3[2000];
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Every third point lies on the sphere of radius 5 and the others are scattered inside
            // it. The shift by 10 on X puts the origin outside the cloud, so a hull that took the
            // origin for an inner point would fail.
            points[i] = d * (i % 3 == 0 ? 1f : rng.NextSingle()) * 5 + new Vector3(10, 0, 0);
        }
        ConvexHullData hull = ConvexHullData.Build(points);
        Assert.True(hull.Vertices.Length > 100);
        AssertOutwardAndConvex(hull, points);
    }

    /// <summary>Near-coplanar sets: points on a voxel grid's box surface (whole faces of coplanar points),
    /// a thin slab, and a sphere shell with jitter far below the tolerance.</summary>
    [Theory]
    [InlineData("grid", 1)]
    [InlineData("slab", 2)]
    [InlineData("slab", 5)]
    [InlineData("shell", 4)]
    [InlineData("shell", 9)]
    public void NearCoplanarSets_GiveAClosedConvexHull(string kind, int seed)
    {
        var rng = new Random(seed);
        var points = new List<Vector3>();
        switch (kind)
        {
            case "grid":
                for (int x = 0; x <= 12; x++)
                for (int y = 0; y <= 30; y++)
                for (int z = 0; z <= 10; z++)
                    if (x == 0 || x == 12 || y == 0 || y == 30 || z == 0 || z == 10)
                        points.Add(new Vector3(x, y, z) * 0.1f + new Vector3(3, -1, 7));
                break;
            case "slab":
                for (int i = 0; i < 1500; i++)
                    points.Add(new Vector3(rng.NextSingle() * 8, rng.NextSingle() * 0.02f, rng.NextSingle() * 8));
                break;
            default:
                for (int i = 0; i < 1500; i++)
                {
                    Vector3 d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                    // The radius varies by at most 0.00001, far less than the 0.0005 that the face
                    // check allows.
                    points.Add(d * (3 + rng.NextSingle() * 1e-5f));
                }
                break;
        }
        ConvexHullData hull = ConvexHullData.Build(points.ToArray());
        // Only the grid has a vertex count known beforehand: its box corners, with the other
        // surface points dropped.
        if (kind == "grid") Assert.Equal(8, hull.Vertices.Length);
        AssertOutwardAndConvex(hull, points);
    }

    [Fact]
    public void FlatOrTooSmallSets_AreRefused()
    {
        Assert.Throws<ArgumentException>(() => ConvexHullData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]));
        // One minus UnitZ is (1, 1, 0), so all four points lie in the plane z = 0 and enclose no
        // volume.
        Assert.Throws<ArgumentException>(() => ConvexHullData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One - Vector3.UnitZ]));
        Assert.Throws<ArgumentException>(() => ConvexHullData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(float.NaN)]));
    }

    private static void AssertOutwardAndConvex(ConvexHullData hull, IReadOnlyList<Vector3> points)
    {
        ReadOnlySpan<Vector3> v = hull.Vertices;
        ReadOnlySpan<int> t = hull.Triangles;
        // A closed surface: every directed edge once, each with its reverse.
        var edges = new HashSet<(int, int)>();
        for (int f = 0; f < t.Length; f += 3)
            for (int e = 0; e < 3; e++)
                Assert.True(edges.Add((t[f + e], t[f + (e + 1) % 3])), $"edge {t[f + e]}-{t[f + (e + 1) % 3]} used twice");
        foreach ((int a, int b) in edges) Assert.Contains((b, a), edges);
        // Euler's formula V - E + F = 2 with three half-edges per triangle (E = 3F / 2) gives F =
        // 2V - 4: 8 vertices need 12 triangles. A vertex that no triangle uses would upset the
        // count.
        Assert.Equal(2 * v.Length - 4, t.Length / 3);
        for (int f = 0; f < t.Length; f += 3)
        {
            Vector3 a = v[t[f]], b = v[t[f + 1]], c = v[t[f + 2]];
            // This points outward only if the triangle is wound counter-clockwise seen from
            // outside, so a flipped face shows up as points lying in front of it.
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            foreach (Vector3 p in points)
            {
                float outside = Vector3.Dot(p - a, n);
                if (outside >= 5e-4f) Assert.Fail($"point {p} outside face {f / 3} by {outside}, area {Vector3.Cross(b - a, c - a).Length()}");
            }
        }
    }
}
