using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>Closest points between a capsule's core segment and triangles or other segments, and the
/// support map that hands the core (or the whole capsule) to Jitter's narrow phase. Pure functions;
/// any thread.</summary>
internal static class CapsuleGeometry
{
    private const float Epsilon = 1e-12f;

    /// <summary>Squared distance between segments p1–q1 and p2–q2, with the closest point on each
    /// (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = 0;
        }
        else if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denominator = a * e - b * b;
                s = denominator > Epsilon ? Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Squared distance between segment p–q and a triangle with unit normal
    /// <paramref name="normal"/>, with the closest point on each; zero where the segment meets the
    /// triangle.</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, in TriangleBvh.Triangle triangle, Vector3 normal,
        out Vector3 onSegment, out Vector3 onTriangle)
    {
        Vector3 a = triangle.A, b = triangle.B, c = triangle.C;
        float dp = Vector3.Dot(p - a, normal), dq = Vector3.Dot(q - a, normal);
        if ((dp <= 0 && dq >= 0 || dp >= 0 && dq <= 0) && dp != dq)
        {
            // The segment crosses the plane; inside the triangle that is the answer.
            Vector3 crossing = p + (q - p) * (dp / (dp - dq));
            Vector3 closest = TriangleBvh.ClosestPoint(crossing, a, b, c);
            if (Vector3.DistanceSquared(closest, crossing) <= Epsilon)
            {
                onSegment = onTriangle = crossing;
                return 0;
            }
        }
        // Otherwise the closest pair has an end of the segment or an edge of the triangle in it.
        onSegment = p;
        onTriangle = TriangleBvh.ClosestPoint(p, a, b, c);
        float best = Vector3.DistanceSquared(onSegment, onTriangle);
        Vector3 onQ = TriangleBvh.ClosestPoint(q, a, b, c);
        Consider(ref best, ref onSegment, ref onTriangle, Vector3.DistanceSquared(q, onQ), q, onQ);
        float d = SegmentSegment(p, q, a, b, out Vector3 s1, out Vector3 t1);
        Consider(ref best, ref onSegment, ref onTriangle, d, s1, t1);
        d = SegmentSegment(p, q, b, c, out s1, out t1);
        Consider(ref best, ref onSegment, ref onTriangle, d, s1, t1);
        d = SegmentSegment(p, q, c, a, out s1, out t1);
        Consider(ref best, ref onSegment, ref onTriangle, d, s1, t1);
        return best;
    }

    private static void Consider(ref float best, ref Vector3 onSegment, ref Vector3 onTriangle, float candidate, Vector3 segmentPoint, Vector3 trianglePoint)
    {
        if (candidate >= best) return;
        best = candidate;
        onSegment = segmentPoint;
        onTriangle = trianglePoint;
    }

    /// <summary>A segment centred on the origin from −<see cref="Half"/> to +<see cref="Half"/>, grown by
    /// <see cref="Radius"/>: the core of a capsule (radius 0) or the capsule itself.</summary>
    public readonly struct SegmentSupport(Vector3 half, float radius) : ISupportMappable
    {
        public readonly JVector Half = half.ToJ();
        public readonly float Radius = radius;

        public void SupportMap(in JVector direction, out JVector result)
        {
            result = JVector.Dot(Half, direction) >= 0 ? Half : -Half;
            if (Radius <= 0) return;
            float length = direction.Length();
            if (length > 1e-20f) result += direction * (Radius / length);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
