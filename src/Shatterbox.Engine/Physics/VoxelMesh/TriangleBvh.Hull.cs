using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

public sealed partial class TriangleBvh
{
    /// <summary>Directions whose extreme vertices span the inner polytope: the axes, the cube
    /// diagonals and the face diagonals.</summary>
    private static ReadOnlySpan<float> HullDirections =>
    [
        1, 0, 0, 0, 1, 0, 0, 0, 1,
        1, 1, 1, 1, 1, -1, 1, -1, 1, -1, 1, 1,
        1, 1, 0, 1, -1, 0, 1, 0, 1, 1, 0, -1, 0, 1, 1, 0, 1, -1,
    ];

    /// <summary>The hull of the triangles' vertices. Quickhull on every vertex of a big voxel mesh costs
    /// tens of milliseconds, so the tree first cuts away what cannot be a hull vertex (Akl–Toussaint):
    /// the vertices extreme along 26 directions, found by branch and bound over the node boxes, span a
    /// polytope inside the hull; whole subtrees clearly inside it are skipped, and only the extremes and
    /// the vertices outside the polytope go to the quickhull.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ConvexHullData BuildHull()
    {
        const int directionCount = 13;
        ReadOnlySpan<float> d = HullDirections;
        Span<Vector3> extremes = stackalloc Vector3[directionCount * 2];
        for (int k = 0; k < directionCount; k++)
        {
            var axis = new Vector3(d[k * 3], d[k * 3 + 1], d[k * 3 + 2]);
            extremes[k * 2] = Extreme(axis);
            extremes[k * 2 + 1] = Extreme(-axis);
        }

        Vector3[] candidates = ArrayPool<Vector3>.Shared.Rent(triangleCount * 3 + extremes.Length);
        try
        {
            int count;
            if (!TryInnerPlanes(extremes, out Vector4[] planes, out float margin))
            {
                // Flat extremes: nothing to cut away; the quickhull judges the full set.
                count = 0;
                foreach (ref readonly Triangle t in Triangles)
                {
                    candidates[count++] = t.A;
                    candidates[count++] = t.B;
                    candidates[count++] = t.C;
                }
            }
            else
            {
                // The extremes span the polytope, so they stay; every vertex in it or on it goes.
                extremes.CopyTo(candidates);
                count = extremes.Length;
                count += CollectOutside(planes, margin, candidates.AsSpan(count));
            }
            return ConvexHullData.Build(candidates.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(candidates);
        }
    }

    /// <summary>The vertex farthest along <paramref name="direction"/>.</summary>
    private Vector3 Extreme(Vector3 direction)
    {
        Span<int> stack = stackalloc int[MaxDepth + 2];
        int top = 0;
        stack[top++] = 0;
        Vector3 absolute = Vector3.Abs(direction);
        float best = float.MinValue;
        Vector3 bestPoint = triangles[0].A;
        ReadOnlySpan<Node> ns = nodes;
        while (top > 0)
        {
            ref readonly Node node = ref ns[stack[--top]];
            if (Support(node, direction, absolute) <= best) continue;
            if (node.Count == 0)
            {
                // The more promising child is searched first, so the other one is usually pruned.
                float l = Support(ns[node.Start], direction, absolute), r = Support(ns[node.Start + 1], direction, absolute);
                if (l >= r) { stack[top++] = node.Start + 1; stack[top++] = node.Start; }
                else { stack[top++] = node.Start; stack[top++] = node.Start + 1; }
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref readonly Triangle t = ref triangles[i];
                Consider(t.A, direction, ref best, ref bestPoint);
                Consider(t.B, direction, ref best, ref bestPoint);
                Consider(t.C, direction, ref best, ref bestPoint);
            }
        }
        return bestPoint;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Consider(Vector3 p, Vector3 direction, ref float best, ref Vector3 bestPoint)
    {
        float v = Vector3.Dot(p, direction);
        if (v > best)
        {
            best = v;
            bestPoint = p;
        }
    }

    /// <summary>Largest value of dot(p, direction) over a node's box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Support(in Node node, Vector3 direction, Vector3 absolute) =>
        Vector3.Dot((node.Min + node.Max) * 0.5f, direction) + Vector3.Dot((node.Max - node.Min) * 0.5f, absolute);

    /// <summary>Outward planes (normal, offset) of the hull of the extreme points, and how far inside
    /// them a subtree's box must be to be skipped unseen. False when the extremes have no volume.</summary>
    private static bool TryInnerPlanes(ReadOnlySpan<Vector3> extremes, out Vector4[] planes, out float margin)
    {
        planes = [];
        float maxAbs = 0;
        foreach (Vector3 e in extremes)
        {
            Vector3 a = Vector3.Abs(e);
            maxAbs = MathF.Max(maxAbs, MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        }
        // Well above the planes' float error; a tenth of it still is, for single points on the surface.
        margin = MathF.Max(maxAbs, 1e-3f) * 1e-4f;
        Vector3[] inner;
        int[] faces;
        try
        {
            QuickHull.Compute(extremes, out inner, out faces);
        }
        catch (ArgumentException)
        {
            return false;
        }
        planes = new Vector4[faces.Length / 3];
        for (int f = 0; f < planes.Length; f++)
        {
            Vector3 a = inner[faces[f * 3]], b = inner[faces[f * 3 + 1]], c = inner[faces[f * 3 + 2]];
            Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            planes[f] = new Vector4(n, -Vector3.Dot(n, a));
        }
        return true;
    }

    /// <summary>Writes every vertex not clearly inside all <paramref name="planes"/>, skipping subtrees
    /// whose box is clearly inside.</summary>
    private int CollectOutside(Vector4[] planes, float margin, Span<Vector3> output)
    {
        Span<int> stack = stackalloc int[MaxDepth + 2];
        int top = 0;
        stack[top++] = 0;
        int count = 0;
        ReadOnlySpan<Node> ns = nodes;
        while (top > 0)
        {
            ref readonly Node node = ref ns[stack[--top]];
            Vector3 center = (node.Min + node.Max) * 0.5f, extent = (node.Max - node.Min) * 0.5f;
            bool inside = true;
            foreach (Vector4 plane in planes)
            {
                var n = new Vector3(plane.X, plane.Y, plane.Z);
                if (Vector3.Dot(center, n) + Vector3.Dot(extent, Vector3.Abs(n)) + plane.W > -margin)
                {
                    inside = false;
                    break;
                }
            }
            if (inside) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Start + 1;
                stack[top++] = node.Start;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref readonly Triangle t = ref triangles[i];
                if (!Inside(planes, t.A, margin)) output[count++] = t.A;
                if (!Inside(planes, t.B, margin)) output[count++] = t.B;
                if (!Inside(planes, t.C, margin)) output[count++] = t.C;
            }
        }
        return count;
    }

    /// <summary>True when <paramref name="p"/> lies in the polytope or on its surface (within the planes'
    /// float error): then it is in the hull of the extremes and cannot be a corner of the full hull.
    /// Voxel meshes put whole walls of vertices on the hull's faces; they all go here.</summary>
    private static bool Inside(Vector4[] planes, Vector3 p, float margin)
    {
        var h = new Vector4(p, 1);
        float onSurface = margin * 0.1f;
        foreach (Vector4 plane in planes)
            if (Vector4.Dot(plane, h) > onSurface) return false;
        return true;
    }
}
