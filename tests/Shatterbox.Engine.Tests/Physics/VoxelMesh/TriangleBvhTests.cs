using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.VoxelMesh;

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
            indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        TriangleBvh bvh = TriangleBvh.Build(positions.ToArray(), indices.ToArray());
        Assert.Equal(2 * n * n, bvh.TriangleCount);
        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            int x = rng.Next(n), z = rng.Next(n);
            var origin = new Vector3(x + 0.1f + 0.8f * rng.NextSingle(), 20, z + 0.1f + 0.8f * rng.NextSingle());
            Assert.True(bvh.Raycast(origin, -Vector3.UnitY, float.MaxValue, out float d, out Vector3 normal));
            Assert.Equal(20 - (x * 7 + z * 3) % 5, d, 3);
            Assert.Equal(Vector3.UnitY, normal);
        }
    }

    /// <summary>Quads (paired into one primitive), lone triangles and duplicated centres: every box query
    /// must find exactly the triangles a brute-force scan finds, and every ray the nearest front face.</summary>
    [Fact]
    public void BoxQueriesAndRays_MatchBruteForce()
    {
        var rng = new Random(11);
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int q = 0; q < 3000; q++)
        {
            Vector3 o = new(rng.Next(40), rng.Next(6), rng.Next(40));
            int b = positions.Count;
            if (q % 3 == 0)
            {
                // A lone, arbitrary triangle.
                for (int k = 0; k < 3; k++) positions.Add(o + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 2);
                indices.AddRange([b, b + 1, b + 2]);
                continue;
            }
            positions.Add(o);
            positions.Add(o + Vector3.UnitX);
            positions.Add(o + new Vector3(1, 0, 1));
            positions.Add(o + Vector3.UnitZ);
            indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Vector3[] p = positions.ToArray();
        int[] ix = indices.ToArray();
        TriangleBvh bvh = TriangleBvh.Build(p, ix);

        var all = new List<(Vector3 a, Vector3 b, Vector3 c)>();
        for (int t = 0; t < ix.Length; t += 3) all.Add((p[ix[t]], p[ix[t + 1]], p[ix[t + 2]]));
        Assert.Equal(all.Count, bvh.TriangleCount);
        TriangleBvh[] singles = all.Select(t => TriangleBvh.Build([t.a, t.b, t.c], [0, 1, 2])).ToArray();
        for (int i = 0; i < 200; i++)
        {
            Vector3 min = new(rng.NextSingle() * 42 - 1, rng.NextSingle() * 8 - 1, rng.NextSingle() * 42 - 1);
            Vector3 max = min + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 3;
            var expected = all.Where(t => TriangleBvh.BoxesOverlap(Vector3.Min(t.a, Vector3.Min(t.b, t.c)), Vector3.Max(t.a, Vector3.Max(t.b, t.c)), min, max))
                .Select(t => Canonical((t.a, t.b, t.c))).OrderBy(t => t.ToString()).ToList();
            var visitor = new Collect { Found = [] };
            bvh.Overlap(min, max, ref visitor);
            Assert.Equal(expected, visitor.Found.Select(Canonical).OrderBy(t => t.ToString()).ToList());

            Vector3 origin = new(rng.NextSingle() * 40, 10, rng.NextSingle() * 40);
            Vector3 direction = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f));
            float nearest = float.MaxValue;
            foreach (TriangleBvh single in singles)
            {
                if (single.Raycast(origin, direction, float.MaxValue, out float d, out _)) nearest = MathF.Min(nearest, d);
            }
            bool hit = bvh.Raycast(origin, direction, float.MaxValue, out float distance, out _);
            Assert.Equal(nearest < float.MaxValue, hit);
            if (hit) Assert.Equal(nearest, distance, 4);
        }
    }

    /// <summary>A triangle started at its first corner in string order: the tree may start a quad's
    /// halves at another corner, which keeps the triangle and its winding.</summary>
    private static (Vector3, Vector3, Vector3) Canonical((Vector3 a, Vector3 b, Vector3 c) t)
    {
        string sa = t.a.ToString(), sb = t.b.ToString(), sc = t.c.ToString();
        if (string.CompareOrdinal(sb, sa) < 0 && string.CompareOrdinal(sb, sc) < 0) return (t.b, t.c, t.a);
        if (string.CompareOrdinal(sc, sa) < 0 && string.CompareOrdinal(sc, sb) < 0) return (t.c, t.a, t.b);
        return t;
    }

    private struct Collect : ITriangleVisitor
    {
        public List<(Vector3, Vector3, Vector3)> Found;

        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            Found.Add((triangle.A, triangle.B, triangle.C));
            return true;
        }
    }

    /// <summary>The tree's pruned hull of a voxel heightmap is the same solid as the quickhull of all its
    /// vertices (each one's corners lie on the other's surface).</summary>
    [Fact]
    public void IncludedHull_EqualsTheHullOfAllVertices()
    {
        // Columns of random height on a 16 x 16 grid: many vertices on the outer faces, few corners.
        var rng = new Random(6);
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int x = 0; x < 16; x++)
        for (int z = 0; z < 16; z++)
        {
            (Vector3[] cp, int[] ci) = PhysicsScenes.BoxMesh(new Vector3(x, 0, z) * 0.25f, new Vector3(x + 1, 2 + rng.Next(5), z + 1) * 0.25f);
            int b = positions.Count;
            positions.AddRange(cp);
            indices.AddRange(ci.Select(k => k + b));
        }
        Vector3[] p = positions.ToArray();
        int[] i = indices.ToArray();
        TriangleBvh bvh = TriangleBvh.Build(p, i, includeConvexHull: true);
        ConvexHullData full = ConvexHullData.Build(p);
        Assert.NotNull(bvh.ConvexHull);
        AssertInside(full.Vertices, bvh.ConvexHull!);
        AssertInside(bvh.ConvexHull.Vertices, full);
        // Each of the 8 corners of the grid's box and the column tops that stick out are found.
        Assert.Contains(new Vector3(4, 0, 4), bvh.ConvexHull.Vertices.ToArray());
    }

    private static void AssertInside(ReadOnlySpan<Vector3> points, ConvexHullData hull)
    {
        ReadOnlySpan<Vector3> v = hull.Vertices;
        ReadOnlySpan<int> t = hull.Triangles;
        foreach (Vector3 p in points)
        {
            float worst = float.MinValue;
            for (int f = 0; f < t.Length; f += 3)
            {
                Vector3 n = Vector3.Normalize(Vector3.Cross(v[t[f + 1]] - v[t[f]], v[t[f + 2]] - v[t[f]]));
                worst = MathF.Max(worst, Vector3.Dot(p - v[t[f]], n));
            }
            Assert.InRange(worst, -1e-4f, 1e-4f); // on the other hull's surface
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void BadIndexLists_AreRefused(int[] indices) =>
        Assert.Throws<ArgumentException>(() => TriangleBvh.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], indices));

    [Fact]
    public void DegenerateTrianglesAreDropped_EmptyMeshIsValid()
    {
        TriangleBvh bvh = TriangleBvh.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], [0, 1, 2]);
        Assert.Equal(0, bvh.TriangleCount);
        Assert.False(bvh.Raycast(new Vector3(0.5f, 1, 0), -Vector3.UnitY, 10, out _, out _));
        Assert.False(bvh.OverlapsSphere(Vector3.Zero, 1));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, true)]     // inside: the ray up leaves through the top
    [InlineData(0.5f, 0.9f, 0.5f, 0.2f, false)]  // inside, but the top is nearer than asked
    [InlineData(0.5f, -0.5f, 0.5f, 0f, false)]   // below: the ray up enters through the bottom
    [InlineData(1.5f, 0.5f, 0.5f, 0f, false)]    // beside: the ray up meets nothing
    public void IsInside_TellsTheSolidFromTheOpenAlongARay(float x, float y, float z, float minDistance, bool inside)
    {
        // A corner pressed into a voxel solid is told apart from one in the open below a ledge this way.
        (Vector3[] p, int[] i) = PhysicsScenes.BoxMesh(Vector3.Zero, Vector3.One);
        TriangleBvh box = TriangleBvh.Build(p, i);
        Assert.Equal(inside, box.IsInside(new Vector3(x, y, z), Vector3.UnitY, minDistance, 5f));
    }
}
