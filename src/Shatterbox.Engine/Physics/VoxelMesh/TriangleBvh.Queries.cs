using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Physics.VoxelMesh;

public sealed partial class TriangleBvh
{
    /// <summary>Visits every triangle whose box overlaps [min, max] (mesh space). Thread-safe.</summary>
    [CallableFromWorker]
    internal void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, ITriangleVisitor
    {
        if (NodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth + 2];
        int top = 0;
        stack[top++] = 0;
        ReadOnlySpan<Node> ns = nodes;
        while (top > 0)
        {
            ref readonly Node node = ref ns[stack[--top]];
            if (!BoxesOverlap(node.Min, node.Max, min, max)) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Start + 1;
                stack[top++] = node.Start;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref readonly Triangle t = ref triangles[i];
                Vector3 tmin = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
                Vector3 tmax = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
                if (!BoxesOverlap(tmin, tmax, min, max)) continue;
                if (!visitor.Visit(i, t)) return;
            }
        }
    }

    /// <summary>Nearest front-face hit of a ray in mesh space (back faces are not hit, so a ray leaving
    /// a closed mesh from inside passes). <paramref name="distance"/> is in units of
    /// <paramref name="direction"/>. Thread-safe.</summary>
    [CallableFromWorker]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!NearestCrossing(origin, direction, maxDistance, frontOnly: true, out distance, out int index, out _)) return false;
        ref readonly Triangle t = ref triangles[index];
        normal = Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A));
        return true;
    }

    /// <summary>Whether <paramref name="point"/> lies inside the closed surface with no face nearer than
    /// <paramref name="minDistance"/> along <paramref name="direction"/>: the nearest face a ray from it
    /// crosses within <paramref name="maxDistance"/> lies beyond <paramref name="minDistance"/> and is
    /// crossed from behind. A ray that meets no face, or grazes an edge, counts as outside. Thread-safe.</summary>
    [CallableFromWorker]
    internal bool IsInside(Vector3 point, Vector3 direction, float minDistance, float maxDistance) =>
        NearestCrossing(point, direction, maxDistance, frontOnly: false, out float distance, out _, out bool fromBehind)
        && fromBehind && distance > minDistance;

    /// <summary>Whether <paramref name="point"/> lies inside the closed surface as seen along
    /// <paramref name="direction"/>: the nearest face a ray from it crosses within
    /// <paramref name="maxDistance"/> is crossed from behind, <paramref name="distance"/> away (in units
    /// of <paramref name="direction"/>). Thread-safe.</summary>
    [CallableFromWorker]
    internal bool TryExit(Vector3 point, Vector3 direction, float maxDistance, out float distance) =>
        NearestCrossing(point, direction, maxDistance, frontOnly: false, out distance, out _, out bool fromBehind) && fromBehind;

    /// <summary>The nearest triangle a ray crosses within <paramref name="maxDistance"/>: only faces
    /// turned toward it, or faces from either side.</summary>
    private bool NearestCrossing(Vector3 origin, Vector3 direction, float maxDistance, bool frontOnly,
        out float distance, out int index, out bool fromBehind)
    {
        distance = maxDistance;
        index = -1;
        fromBehind = false;
        if (NodeCount == 0) return false;
        Vector3 inv = new(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[MaxDepth + 2];
        int top = 0;
        stack[top++] = 0;
        ReadOnlySpan<Node> ns = nodes;
        while (top > 0)
        {
            ref readonly Node node = ref ns[stack[--top]];
            if (!RayBox(origin, inv, node.Min, node.Max, distance, out _)) continue;
            if (node.Count == 0)
            {
                ref readonly Node l = ref ns[node.Start];
                ref readonly Node r = ref ns[node.Start + 1];
                bool hl = RayBox(origin, inv, l.Min, l.Max, distance, out float tl);
                bool hr = RayBox(origin, inv, r.Min, r.Max, distance, out float tr);
                // Push the farther child first so the nearer one is searched first.
                if (hl && hr)
                {
                    if (tl <= tr) { stack[top++] = node.Start + 1; stack[top++] = node.Start; }
                    else { stack[top++] = node.Start; stack[top++] = node.Start + 1; }
                }
                else if (hl) stack[top++] = node.Start;
                else if (hr) stack[top++] = node.Start + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                if (!RayCrossing(origin, direction, triangles[i], out float d, out bool behind) || d >= distance) continue;
                if (frontOnly && behind) continue;
                distance = d;
                index = i;
                fromBehind = behind;
            }
        }
        return index >= 0;
    }

    /// <summary>True when any triangle comes within <paramref name="radius"/> of <paramref name="center"/> (mesh space).</summary>
    [CallableFromWorker]
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var visitor = new SphereVisitor { Center = center, RadiusSquared = radius * radius };
        Overlap(center - new Vector3(radius), center + new Vector3(radius), ref visitor);
        return visitor.Hit;
    }

    private struct SphereVisitor : ITriangleVisitor
    {
        public Vector3 Center;
        public float RadiusSquared;
        public bool Hit;

        public bool Visit(int index, in Triangle triangle)
        {
            Vector3 closest = ClosestPoint(Center, triangle.A, triangle.B, triangle.C);
            Hit = Vector3.DistanceSquared(closest, Center) <= RadiusSquared;
            return !Hit;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 origin, Vector3 inv, Vector3 min, Vector3 max, float maxT, out float enter)
    {
        Vector3 t0 = (min - origin) * inv;
        Vector3 t1 = (max - origin) * inv;
        Vector3 tmin = Vector3.Min(t0, t1), tmax = Vector3.Max(t0, t1);
        // NaN (0 * inf on a slab boundary) must not reject: MaxNumber/MinNumber ignore it.
        enter = float.MaxNumber(float.MaxNumber(tmin.X, tmin.Y), float.MaxNumber(tmin.Z, 0));
        float exit = float.MinNumber(float.MinNumber(tmax.X, tmax.Y), float.MinNumber(tmax.Z, maxT));
        return enter <= exit;
    }

    /// <summary>Where a ray crosses the triangle inside it, from in front or from behind.</summary>
    private static bool RayCrossing(Vector3 origin, Vector3 direction, in Triangle t, out float distance, out bool fromBehind)
    {
        distance = 0;
        Vector3 e1 = t.B - t.A, e2 = t.C - t.A;
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        fromBehind = det < 0;
        if (MathF.Abs(det) <= 1e-20f) return false; // parallel
        float invDet = 1f / det;
        Vector3 s = origin - t.A;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * invDet;
        return distance >= 0;
    }

    /// <summary>Closest point on a triangle (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    internal static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
