using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>A bounding-volume tree over a triangle mesh: the collision data of a
/// <see cref="PhysicsVoxelMesh"/>. Immutable once built, so physics worker threads can read it while
/// the main thread swaps in a newer one. <see cref="Build"/> is thread-safe and meant to run in a job;
/// it allocates three arrays sized by the triangle count (plus pooled scratch), nothing per triangle.</summary>
public sealed partial class TriangleBvh
{
    internal const int MaxDepth = 60;
    private const int LeafSize = 4;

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

    // Rented from the shared array pools and possibly longer than the counts; every view is sliced.
    private Node[] nodes;
    private Triangle[] triangles;
    private FaceKind[] kinds;
    private int triangleCount;

    private TriangleBvh(Node[] nodes, int nodeCount, Triangle[] triangles, FaceKind[] kinds, int triangleCount, ConvexHullData? hull)
    {
        this.nodes = nodes;
        NodeCount = nodeCount;
        this.triangles = triangles;
        this.kinds = kinds;
        this.triangleCount = triangleCount;
        ConvexHull = hull;
        bounds = nodeCount == 0 ? default : Bounds.FromMinMax(nodes[0].Min, nodes[0].Max);
    }

    /// <summary>Triangles kept (degenerate ones are dropped at build time).</summary>
    public int TriangleCount => triangleCount;

    internal int NodeCount { get; private set; }

    /// <summary>Hands the tree's arrays back to the pools for the next bake; the tree is empty from
    /// then on. Only for the single owner of a tree nothing else can still reach: a rebuilt voxel mesh
    /// bakes a new tree of several megabytes every time, and fresh large arrays each time made the
    /// collector run full collections every few seconds during a burst of hits. Main thread,
    /// between steps.</summary>
    internal void Release()
    {
        if (NodeCount == 0 && triangleCount == 0) return;
        Node[] oldNodes = nodes;
        Triangle[] oldTriangles = triangles;
        FaceKind[] oldKinds = kinds;
        nodes = [];
        triangles = [];
        kinds = [];
        NodeCount = 0;
        triangleCount = 0;
        if (oldNodes.Length > 0) ArrayPool<Node>.Shared.Return(oldNodes);
        if (oldTriangles.Length > 0) ArrayPool<Triangle>.Shared.Return(oldTriangles);
        if (oldKinds.Length > 0) ArrayPool<FaceKind>.Shared.Return(oldKinds);
    }

    /// <summary>Box around all triangles, in mesh space.</summary>
    public Bounds bounds { get; }

    /// <summary>The hull of the mesh's vertices, when built with one: how a dynamic body collides.</summary>
    public ConvexHullData? ConvexHull { get; private set; }

    /// <summary>The hull, computed from the triangles now if the build did not include it. Main thread only.</summary>
    internal ConvexHullData? HullOnDemand()
    {
        FrameThread.Assert("TriangleBvh.HullOnDemand");
        if (ConvexHull != null || triangleCount == 0) return ConvexHull;
        ConvexHull = BuildHull();
        return ConvexHull;
    }

    internal ReadOnlySpan<Node> Nodes => nodes.AsSpan(0, NodeCount);

    internal ReadOnlySpan<Triangle> Triangles => triangles.AsSpan(0, triangleCount);

    /// <summary>Whether each triangle is half of a quad, by triangle index.</summary>
    internal ReadOnlySpan<FaceKind> Kinds => kinds.AsSpan(0, triangleCount);

    /// <summary>Builds the tree from a vertex array and a 32-bit index list (three per triangle,
    /// counter-clockwise = front face). With <paramref name="includeConvexHull"/> the hull of all
    /// referenced vertices is computed too (needed when the body may become dynamic).</summary>
    /// <exception cref="ArgumentException">Index count not a multiple of three, an index out of range or a
    /// non-finite position.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    [CallableFromWorker]
    public static TriangleBvh Build(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, bool includeConvexHull = false)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Index count must be a multiple of 3, got {indices.Length}.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
                throw new ArgumentException($"Index {i} is {indices[i]}, outside 0..{positions.Length - 1}.", nameof(indices));
        }
        for (int i = 0; i < positions.Length; i++)
        {
            if (!JitterMath.IsFinite(positions[i]))
                throw new ArgumentException($"Position {i} is not finite: {positions[i]}.", nameof(positions));
        }

        TriangleBvh tree = BuildTree(positions, indices);
        if (includeConvexHull && tree.TriangleCount > 0) tree.ConvexHull = tree.BuildHull();
        return tree;
    }

    /// <summary>A linear BVH: primitives (a quad's two triangles, or a lone triangle) sorted along a
    /// Morton curve by a radix sort, then split top-down at the highest differing code bit. Linear in
    /// the triangle count with small constants, so a 100,000-triangle voxel mesh bakes in a few
    /// milliseconds; voxel faces are small and evenly spread, which is where Morton splits do well.
    /// Scratch is pooled; the tree keeps two arrays, nodes and triangles in leaf order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TriangleBvh BuildTree(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        int total = indices.Length / 3;
        int size = Math.Max(total, 1);
        // Per primitive: its first and second triangle (-1 for a lone one) and its box; then the same
        // boxes in sorted order.
        int[] first = ArrayPool<int>.Shared.Rent(size);
        int[] second = ArrayPool<int>.Shared.Rent(size);
        Vector3[] mins = ArrayPool<Vector3>.Shared.Rent(size);
        Vector3[] maxs = ArrayPool<Vector3>.Shared.Rent(size);
        Vector3[] sortedMins = ArrayPool<Vector3>.Shared.Rent(size);
        Vector3[] sortedMaxs = ArrayPool<Vector3>.Shared.Rent(size);
        uint[] codes = ArrayPool<uint>.Shared.Rent(size);
        uint[] codeScratch = ArrayPool<uint>.Shared.Rent(size);
        int[] order = ArrayPool<int>.Shared.Rent(size);
        int[] orderScratch = ArrayPool<int>.Shared.Rent(size);
        int[] offsets = ArrayPool<int>.Shared.Rent(size + 1);
        Node[] nodes = ArrayPool<Node>.Shared.Rent(Math.Max(2 * total - 1, 1));
        try
        {
            int primitives = 0, count = 0;
            int lastFirst = -1; // a primitive still holding one triangle, which may take the next
            for (int t = 0; t < total; t++)
            {
                int i0 = indices[t * 3], i1 = indices[t * 3 + 1], i2 = indices[t * 3 + 2];
                Vector3 a = positions[i0], b = positions[i1], c = positions[i2];
                Vector3 n = Vector3.Cross(b - a, c - a);
                float scale = Math.Max((b - a).LengthSquared(), (c - a).LengthSquared());
                if (n.LengthSquared() <= scale * scale * 1e-12f) continue; // zero area: nothing to collide with
                count++;
                Vector3 lo = Vector3.Min(a, Vector3.Min(b, c)), hi = Vector3.Max(a, Vector3.Max(b, c));
                // Consecutive triangles sharing an edge (the two halves of a mesher's quad) are one primitive.
                if (lastFirst >= 0 && SharesEdge(indices.Slice(lastFirst * 3, 3), i0, i1, i2))
                {
                    int p = primitives - 1;
                    second[p] = t;
                    mins[p] = Vector3.Min(mins[p], lo);
                    maxs[p] = Vector3.Max(maxs[p], hi);
                    lastFirst = -1;
                    continue;
                }
                first[primitives] = t;
                second[primitives] = -1;
                mins[primitives] = lo;
                maxs[primitives] = hi;
                primitives++;
                lastFirst = t;
            }
            if (primitives == 0) return new TriangleBvh([], 0, [], [], 0, null);

            Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
            for (int p = 0; p < primitives; p++)
            {
                Vector3 c = (mins[p] + maxs[p]) * 0.5f;
                cmin = Vector3.Min(cmin, c);
                cmax = Vector3.Max(cmax, c);
            }
            // One scale for all axes, so the top splits follow the mesh's long axes.
            Vector3 extent = cmax - cmin;
            float longest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
            float quantize = longest > 0 ? 1023.99f / longest : 0;
            for (int p = 0; p < primitives; p++)
            {
                Vector3 q = ((mins[p] + maxs[p]) * 0.5f - cmin) * quantize;
                codes[p] = Morton((uint)q.X, (uint)q.Y, (uint)q.Z);
                order[p] = p;
            }
            RadixSort(codes.AsSpan(0, primitives), order.AsSpan(0, primitives), codeScratch, orderScratch);

            var tris = ArrayPool<Triangle>.Shared.Rent(count);
            var kinds = ArrayPool<FaceKind>.Shared.Rent(count);
            int written = 0;
            for (int k = 0; k < primitives; k++)
            {
                int p = order[k];
                offsets[k] = written;
                sortedMins[k] = mins[p];
                sortedMaxs[k] = maxs[p];
                if (second[p] >= 0)
                {
                    WritePair(Fetch(positions, indices, first[p]), Fetch(positions, indices, second[p]), tris, kinds, written);
                    written += 2;
                }
                else
                {
                    tris[written] = Fetch(positions, indices, first[p]);
                    kinds[written] = FaceKind.Triangle;
                    written++;
                }
            }
            offsets[primitives] = written;

            int nodeCount = 1;
            Span<(int node, int start, int end, int depth)> stack = stackalloc (int, int, int, int)[MaxDepth + 2];
            int top = 0;
            stack[top++] = (0, 0, primitives, 0);
            while (top > 0)
            {
                (int nodeIndex, int start, int end, int depth) = stack[--top];
                ref Node node = ref nodes[nodeIndex];
                if (end - start <= LeafSize / 2 || depth >= MaxDepth)
                {
                    Vector3 lo = sortedMins[start], hi = sortedMaxs[start];
                    for (int k = start + 1; k < end; k++)
                    {
                        lo = Vector3.Min(lo, sortedMins[k]);
                        hi = Vector3.Max(hi, sortedMaxs[k]);
                    }
                    node.Min = lo;
                    node.Max = hi;
                    node.Start = offsets[start];
                    node.Count = offsets[end] - offsets[start];
                    continue;
                }
                int split = FindSplit(codes, start, end - 1);
                int left = nodeCount;
                nodeCount += 2;
                node.Start = left;
                node.Count = 0;
                stack[top++] = (left + 1, split, end, depth + 1);
                stack[top++] = (left, start, split, depth + 1);
            }
            // Children always come after their parent, so one backward pass fills the inner boxes.
            for (int i = nodeCount - 1; i >= 0; i--)
            {
                ref Node node = ref nodes[i];
                if (node.Count > 0) continue;
                ref readonly Node l = ref nodes[node.Start];
                ref readonly Node r = ref nodes[node.Start + 1];
                node.Min = Vector3.Min(l.Min, r.Min);
                node.Max = Vector3.Max(l.Max, r.Max);
            }
            var tree = new TriangleBvh(nodes, nodeCount, tris, kinds, written, null);
            nodes = [];
            return tree;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(first);
            ArrayPool<int>.Shared.Return(second);
            ArrayPool<Vector3>.Shared.Return(mins);
            ArrayPool<Vector3>.Shared.Return(maxs);
            ArrayPool<Vector3>.Shared.Return(sortedMins);
            ArrayPool<Vector3>.Shared.Return(sortedMaxs);
            ArrayPool<uint>.Shared.Return(codes);
            ArrayPool<uint>.Shared.Return(codeScratch);
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<int>.Shared.Return(orderScratch);
            ArrayPool<int>.Shared.Return(offsets);
            if (nodes.Length > 0) ArrayPool<Node>.Shared.Return(nodes);
        }
    }

    private static Triangle Fetch(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, int t) =>
        new() { A = positions[indices[t * 3]], B = positions[indices[t * 3 + 1]], C = positions[indices[t * 3 + 2]] };

    private static bool SharesEdge(ReadOnlySpan<int> previous, int i0, int i1, int i2)
    {
        int shared = 0;
        foreach (int v in previous)
            if (v == i0 || v == i1 || v == i2) shared++;
        return shared >= 2;
    }

    /// <summary>First index of the right half of sorted codes [first, last]: where the highest bit that
    /// differs across the range turns on; the middle when all codes are equal.</summary>
    private static int FindSplit(uint[] codes, int first, int last)
    {
        uint a = codes[first], b = codes[last];
        if (a == b) return (first + last + 1) >> 1;
        int prefix = BitOperations.LeadingZeroCount(a ^ b);
        // Binary search for the last code that still shares more than the common prefix with the first.
        int split = first;
        int step = last - first;
        do
        {
            step = (step + 1) >> 1;
            int next = split + step;
            if (next < last && BitOperations.LeadingZeroCount(a ^ codes[next]) > prefix) split = next;
        } while (step > 1);
        return split + 1;
    }

    /// <summary>Sorts 30-bit keys with their values: three 10-bit counting passes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RadixSort(Span<uint> keys, Span<int> values, uint[] keyScratch, int[] valueScratch)
    {
        const int Bits = 10, Buckets = 1 << Bits;
        Span<int> counts = stackalloc int[Buckets * 3];
        counts.Clear();
        foreach (uint k in keys)
        {
            counts[(int)(k & (Buckets - 1))]++;
            counts[Buckets + (int)((k >> Bits) & (Buckets - 1))]++;
            counts[2 * Buckets + (int)(k >> (2 * Bits))]++;
        }
        Span<uint> srcK = keys, dstK = keyScratch.AsSpan(0, keys.Length);
        Span<int> srcV = values, dstV = valueScratch.AsSpan(0, keys.Length);
        for (int pass = 0; pass < 3; pass++)
        {
            Span<int> c = counts.Slice(pass * Buckets, Buckets);
            int sum = 0;
            for (int i = 0; i < Buckets; i++)
            {
                int n = c[i];
                c[i] = sum;
                sum += n;
            }
            int shift = pass * Bits;
            for (int i = 0; i < srcK.Length; i++)
            {
                uint k = srcK[i];
                int slot = c[(int)((k >> shift) & (Buckets - 1))]++;
                dstK[slot] = k;
                dstV[slot] = srcV[i];
            }
            Span<uint> tk = srcK; srcK = dstK; dstK = tk;
            Span<int> tv = srcV; srcV = dstV; dstV = tv;
        }
        // Three passes end in the scratch buffers.
        srcK.CopyTo(keys);
        srcV.CopyTo(values);
    }

    private static uint Morton(uint x, uint y, uint z) => Spread(x) | (Spread(y) << 1) | (Spread(z) << 2);

    /// <summary>Spreads the low 10 bits of <paramref name="v"/> to every third bit.</summary>
    private static uint Spread(uint v)
    {
        v &= 0x3FF;
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }
}
