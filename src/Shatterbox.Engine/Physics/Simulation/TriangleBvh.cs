/*
 * Sorts a triangle mesh into a binary tree of boxes, so that a query can skip the triangles whose
 * boxes it misses. Build checks the input, drops triangles without area, optionally has BuildHull
 * gather the vertices for a hull, and hands the rest to BuildTree. That splits index ranges from
 * the root down, using an explicit stack and binned surface-area costs, then copies the triangles
 * into leaf order. Nodes and triangles stay fixed afterwards; the hull alone can still be filled
 * in later, by HullOnDemand.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>A bounding-volume tree over a triangle mesh: the collision data of a
/// <see cref="VoxelMeshCollider"/>. Immutable once built, so physics worker threads can read it while
/// the main thread swaps in a newer one. <see cref="Build"/> is thread-safe and meant to run in a job;
/// it allocates three arrays sized by the triangle count (plus pooled scratch), nothing per triangle.</summary>
public sealed partial class TriangleBvh
{
    /// <summary>
    /// Bounds the fixed traversal stack in BuildTree. A node at this depth becomes a leaf whatever
    /// its size, so a leaf can hold more than LeafSize triangles.
    /// </summary>
    internal const int MaxDepth = 60;
    private const int LeafSize = 4;
    private const int BinCount = 12;

    internal struct Node
    {
        public Vector3 Min;
        public int Start;   // leaf: first triangle; inner: index of the left child (right = left + 1)
        public Vector3 Max;
        public int Count;   // leaf: triangle count (> 0); inner: 0
    }

    internal struct Triangle
    {
        public Vector3 A, B, C;
    }

    /// <summary>
    /// Node 0 is the root. The array is sized for the worst case, so entries from NodeCount on are
    /// unused.
    /// </summary>
    private readonly Node[] nodes;
    /// <summary>
    /// Stored in leaf order, not input order: a leaf's Start and Count select a contiguous run
    /// here.
    /// </summary>
    private readonly Triangle[] triangles;

    private TriangleBvh(Node[] nodes, int nodeCount, Triangle[] triangles, ConvexHullData? hull)
    {
        this.nodes = nodes;
        NodeCount = nodeCount;
        this.triangles = triangles;
        ConvexHull = hull;
        // The root box covers the whole mesh; without nodes there is no root to read, hence the
        // default bounds.
        bounds = nodeCount == 0 ? default : Bounds.FromMinMax(nodes[0].Min, nodes[0].Max);
    }

    /// <summary>Triangles kept (degenerate ones are dropped at build time).</summary>
    public int TriangleCount => triangles.Length;

    internal int NodeCount { get; }

    /// <summary>Box around all triangles, in mesh space.</summary>
    public Bounds bounds { get; }

    /// <summary>The hull of the mesh's vertices, when built with one: how a dynamic body collides.</summary>
    public ConvexHullData? ConvexHull { get; private set; }

    /// <summary>The hull, computed from the triangles now if the build did not include it. Main thread only.</summary>
    internal ConvexHullData? HullOnDemand()
    {
        // A mesh without triangles returns whatever hull it has, possibly null. Otherwise the
        // result is stored, so later calls reuse it. Corners shared by several triangles are
        // passed repeatedly, and vertices of dropped triangles are absent, unlike in BuildHull.
        if (ConvexHull != null || triangles.Length == 0) return ConvexHull;
        var points = new Vector3[triangles.Length * 3];
        for (int i = 0; i < triangles.Length; i++)
        {
            points[i * 3] = triangles[i].A;
            points[i * 3 + 1] = triangles[i].B;
            points[i * 3 + 2] = triangles[i].C;
        }
        ConvexHull = ConvexHullData.Build(points);
        return ConvexHull;
    }

    /// <summary>
    /// Cuts off the unused tail of the array, whose zeroed entries are not part of the tree.
    /// </summary>
    internal ReadOnlySpan<Node> Nodes => nodes.AsSpan(0, NodeCount);

    internal ReadOnlySpan<Triangle> Triangles => triangles;

    /// <summary>Builds the tree from a vertex array and a 32-bit index list (three per triangle,
    /// counter-clockwise = front face). With <paramref name="includeConvexHull"/> the hull of all
    /// referenced vertices is computed too (needed when the body may become dynamic).</summary>
    /// <exception cref="ArgumentException">Index count not a multiple of three, an index out of range or a
    /// non-finite position.</exception>
    public static TriangleBvh Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, bool includeConvexHull = false)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Index count must be a multiple of 3, got {indices.Length}.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            // The cast turns a negative index into a huge one, so one comparison covers both ends:
            // -1 becomes 4294967295.
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Index {i} is {indices[i]}, outside 0..{positions.Length - 1}.", nameof(indices));
        }
        // Checks unreferenced positions too, so a stray NaN fails the build even if no triangle
        // uses it.
        for (int i = 0; i < positions.Length; i++)
        {
            if (!JitterMath.IsFinite(positions[i]))
                throw new ArgumentException($"Position {i} is not finite: {positions[i]}.", nameof(positions));
        }

        int kept = 0;
        int total = indices.Length / 3;
        Triangle[] scratch = ArrayPool<Triangle>.Shared.Rent(Math.Max(total, 1));
        try
        {
            for (int t = 0; t < total; t++)
            {
                Vector3 a = positions[indices[t * 3]], b = positions[indices[t * 3 + 1]], c = positions[indices[t * 3 + 2]];
                Vector3 n = Vector3.Cross(b - a, c - a);
                float scale = Math.Max((b - a).LengthSquared(), (c - a).LengthSquared());
                // The squared cross product is compared with the fourth power of the longer edge
                // from a, which makes the test independent of mesh scale. With perpendicular edges
                // 1 and h, the triangle goes once h is about 1e-6 or less. The comparison includes
                // equality so that three identical corners (0 against 0) are dropped as well.
                if (n.LengthSquared() <= scale * scale * 1e-12f) continue; // zero area: nothing to collide with
                scratch[kept++] = new Triangle { A = a, B = b, C = c };
            }

            // Works from the index list rather than the kept triangles, so a mesh whose triangles
            // were all dropped can still carry a hull.
            ConvexHullData? hull = includeConvexHull ? BuildHull(positions, indices) : null;
            // The rented array may be longer than needed and hold old data, hence the slice.
            // BuildTree copies what it keeps, so the array can go back to the pool afterwards.
            return BuildTree(scratch.AsSpan(0, kept), hull);
        }
        finally
        {
            ArrayPool<Triangle>.Shared.Return(scratch);
        }
    }

    private static ConvexHullData? BuildHull(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        if (indices.Length == 0) return null;
        // Only referenced vertices belong to the mesh.
        bool[] used = ArrayPool<bool>.Shared.Rent(positions.Length);
        Vector3[] points = ArrayPool<Vector3>.Shared.Rent(positions.Length);
        try
        {
            // Rented arrays keep their old contents, and a stale true would lose a vertex. The
            // points array needs no clearing because only its first count entries are read.
            Array.Clear(used, 0, positions.Length);
            int count = 0;
            foreach (int i in indices)
            {
                if (used[i]) continue;
                used[i] = true;
                points[count++] = positions[i];
            }
            return ConvexHullData.Build(points.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<bool>.Shared.Return(used);
            ArrayPool<Vector3>.Shared.Return(points);
        }
    }

    private static TriangleBvh BuildTree(ReadOnlySpan<Triangle> source, ConvexHullData? hull)
    {
        int count = source.Length;
        if (count == 0) return new TriangleBvh([], 0, [], hull);

        // Each leaf holds at least one triangle, and a binary tree with L leaves has 2L - 1 nodes,
        // so this is the upper limit.
        var nodes = new Node[2 * count - 1];
        // Splitting permutes these indices instead of moving triangles; mins, maxs and centroids
        // stay indexed by source triangle.
        int[] order = ArrayPool<int>.Shared.Rent(count);
        Vector3[] centroids = ArrayPool<Vector3>.Shared.Rent(count);
        Vector3[] mins = ArrayPool<Vector3>.Shared.Rent(count);
        Vector3[] maxs = ArrayPool<Vector3>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref readonly Triangle t = ref source[i];
                order[i] = i;
                mins[i] = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
                maxs[i] = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
                centroids[i] = (t.A + t.B + t.C) * (1f / 3f);
            }

            int nodeCount = 1;
            // Popping a node at depth d leaves at most d entries waiting, and pushing its children
            // makes d + 2. Nodes split only below MaxDepth, so the peak is 61 and fits.
            Span<(int node, int start, int count, int depth)> stack = stackalloc (int, int, int, int)[MaxDepth + 2];
            int top = 0;
            stack[top++] = (0, 0, count, 0);
            Span<int> binCounts = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            Span<float> rightArea = stackalloc float[BinCount];
            Span<int> rightCount = stackalloc int[BinCount];

            while (top > 0)
            {
                (int nodeIndex, int start, int n, int depth) = stack[--top];
                // Starting inverted lets the first triangle set both corners. The b pair bounds
                // the triangles and becomes the node's box; the c pair bounds only the centroids
                // and decides how to split.
                Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue);
                Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
                for (int i = start; i < start + n; i++)
                {
                    int t = order[i];
                    bmin = Vector3.Min(bmin, mins[t]);
                    bmax = Vector3.Max(bmax, maxs[t]);
                    cmin = Vector3.Min(cmin, centroids[t]);
                    cmax = Vector3.Max(cmax, centroids[t]);
                }
                ref Node node = ref nodes[nodeIndex];
                node.Min = bmin;
                node.Max = bmax;

                // Stays negative for a leaf; any split position is at least 0.
                int split = -1;
                if (n > LeafSize && depth < MaxDepth)
                {
                    Vector3 extent = cmax - cmin;
                    int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
                    float lo = Axis(cmin, axis), span = Axis(extent, axis);
                    if (span > 0)
                    {
                        // The factor just under 1 keeps the largest centroid inside the last bin:
                        // it maps to about 11.9988, which truncates to 11 rather than 12.
                        float scale = BinCount / span * 0.9999f;
                        binCounts.Clear();
                        binMin.Fill(new Vector3(float.MaxValue));
                        binMax.Fill(new Vector3(float.MinValue));
                        for (int i = start; i < start + n; i++)
                        {
                            int t = order[i];
                            int b = (int)((Axis(centroids[t], axis) - lo) * scale);
                            binCounts[b]++;
                            binMin[b] = Vector3.Min(binMin[b], mins[t]);
                            binMax[b] = Vector3.Max(binMax[b], maxs[t]);
                        }
                        Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
                        int rc = 0;
                        // Sweeps from the right so that entry b describes bins b to 11 together.
                        // Entry 0 is left unset, since the cost loop reads from b + 1 upward.
                        for (int b = BinCount - 1; b > 0; b--)
                        {
                            rc += binCounts[b];
                            if (binCounts[b] > 0)
                            {
                                rmin = Vector3.Min(rmin, binMin[b]);
                                rmax = Vector3.Max(rmax, binMax[b]);
                            }
                            rightCount[b] = rc;
                            rightArea[b] = rc > 0 ? Area(rmin, rmax) : 0;
                        }
                        Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
                        int lc = 0;
                        float bestCost = float.MaxValue;
                        int bestBin = -1;
                        for (int b = 0; b < BinCount - 1; b++)
                        {
                            lc += binCounts[b];
                            if (binCounts[b] > 0)
                            {
                                lmin = Vector3.Min(lmin, binMin[b]);
                                lmax = Vector3.Max(lmax, binMax[b]);
                            }
                            // A cut with an empty side separates nothing, and the area of a still
                            // inverted box is meaningless.
                            if (lc == 0 || rightCount[b + 1] == 0) continue;
                            // Surface-area heuristic: each side costs its triangle count times its
                            // box area, as a larger box is hit by more queries. Constant factors
                            // are left out because costs are only compared with each other.
                            float cost = lc * Area(lmin, lmax) + rightCount[b + 1] * rightArea[b + 1];
                            if (cost < bestCost) { bestCost = cost; bestBin = b; }
                        }
                        if (bestBin >= 0)
                        {
                            // Partition: bins 0..bestBin go left.
                            int i = start, j = start + n - 1;
                            // The bin must be computed exactly as during counting, or the halves
                            // would not match the chosen cut. After a swap i stays put, since the
                            // triangle swapped in is untested. Bins 2, 9, 1 with bestBin 4 become
                            // 2, 1, 9 and i ends at 2, the first triangle on the right.
                            while (i <= j)
                            {
                                int b = (int)((Axis(centroids[order[i]], axis) - lo) * scale);
                                if (b <= bestBin) i++;
                                else
                                {
                                    (order[i], order[j]) = (order[j], order[i]);
                                    j--;
                                }
                            }
                            split = i;
                        }
                    }
                    // Also catches the untouched -1. With n above LeafSize the middle lies
                    // strictly inside the range, so both children get triangles and the loop ends.
                    if (split <= start || split >= start + n) split = start + n / 2; // all centroids in one place
                }

                if (split < 0)
                {
                    // A position in order, which is also the position in the final triangle array,
                    // because that is filled in this order.
                    node.Start = start;
                    node.Count = n;
                    continue;
                }
                // Siblings are allocated as a pair, which is why storing the left index is enough
                // to find both.
                int left = nodeCount;
                nodeCount += 2;
                node.Start = left;
                node.Count = 0;
                // The children own disjoint ranges of order, so partitioning one later cannot
                // disturb the other.
                stack[top++] = (left + 1, split, start + n - split, depth + 1);
                stack[top++] = (left, start, split - start, depth + 1);
            }

            var tris = new Triangle[count];
            // Must wait until splitting is finished, as order changes until then.
            for (int i = 0; i < count; i++) tris[i] = source[order[i]];
            return new TriangleBvh(nodes, nodeCount, tris, hull);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<Vector3>.Shared.Return(centroids);
            ArrayPool<Vector3>.Shared.Return(mins);
            ArrayPool<Vector3>.Shared.Return(maxs);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Area(Vector3 min, Vector3 max)
    {
        // Half the surface area, enough for comparing costs: a 1 by 2 by 3 box gives 2 + 6 + 3 =
        // 11.
        Vector3 d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }
}
