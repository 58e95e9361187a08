using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

internal sealed partial class MeshProxy
{
    /// <summary>A convex face of the mesh in mesh space: a triangle, or a mesher's quad (its two
    /// triangles, which the tree keeps side by side, taken as one), counter-clockwise around its normal.
    /// A quad costs one narrow-phase test where its halves cost two, and meets a shape lying across its
    /// diagonal without a seam.</summary>
    [CallableFromWorker]
    private struct FacePolygon : ISupportMappable
    {
        /// <summary>The corners; a triangle repeats <see cref="A"/> as <see cref="D"/>.</summary>
        public JVector A, B, C, D;

        /// <summary>Three or four.</summary>
        public int Count;

        public static FacePolygon Triangle(in TriangleBvh.Triangle t) =>
            new() { A = t.A.ToJ(), B = t.B.ToJ(), C = t.C.ToJ(), D = t.A.ToJ(), Count = 3 };

        public readonly JVector this[int i] => i switch { 0 => A, 1 => B, 2 => C, _ => D };

        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            float a = JVector.Dot(A, direction), b = JVector.Dot(B, direction), c = JVector.Dot(C, direction), d = JVector.Dot(D, direction);
            JVector ab = a >= b ? A : B, cd = c >= d ? C : D;
            result = MathF.Max(a, b) >= MathF.Max(c, d) ? ab : cd;
        }

        public readonly void GetCenter(out JVector point) =>
            point = Count == 3 ? (A + B + C) * (1f / 3f) : (A + B + C + D) * 0.25f;

        /// <summary>Whether <paramref name="p"/> lies over the face seen along its normal <paramref name="n"/> (edges included).</summary>
        public readonly bool Contains(JVector p, JVector n)
        {
            for (int i = 0; i < Count; i++)
            {
                JVector a = this[i], b = this[i + 1 == Count ? 0 : i + 1];
                if (JVector.Dot(JVector.Cross(b - a, p - a), n) < 0) return false;
            }
            return true;
        }

        /// <summary>The point of the face nearest <paramref name="p"/>.</summary>
        public readonly Vector3 ClosestPoint(Vector3 p)
        {
            Vector3 first = TriangleBvh.ClosestPoint(p, A.ToN(), B.ToN(), C.ToN());
            if (Count == 3) return first;
            Vector3 second = TriangleBvh.ClosestPoint(p, A.ToN(), C.ToN(), D.ToN());
            return Vector3.DistanceSquared(first, p) <= Vector3.DistanceSquared(second, p) ? first : second;
        }

        /// <summary>This triangle and <paramref name="next"/> (of the same plane, unit normal
        /// <paramref name="n"/>) as one convex quad, when they share an edge and make one.</summary>
        public readonly bool TryJoin(in TriangleBvh.Triangle next, JVector n, out FacePolygon quad)
        {
            quad = default;
            if (Count != 3) return false;
            JVector p = next.A.ToJ(), q = next.B.ToJ(), r = next.C.ToJ();
            // The corner of the next triangle that this one lacks goes between the two it shares; the
            // shared edge runs the other way round in the next triangle.
            bool hasP = p == A || p == B || p == C, hasQ = q == A || q == B || q == C, hasR = r == A || r == B || r == C;
            JVector extra;
            if (hasP && hasQ && !hasR) extra = r;
            else if (hasQ && hasR && !hasP) extra = p;
            else if (hasR && hasP && !hasQ) extra = q;
            else return false;
            bool sharesA = A == p || A == q || A == r, sharesB = B == p || B == q || B == r;
            bool sharesC = C == p || C == q || C == r;
            if (sharesA && sharesB) quad = new FacePolygon { A = A, B = extra, C = B, D = C, Count = 4 };
            else if (sharesB && sharesC) quad = new FacePolygon { A = A, B = B, C = extra, D = C, Count = 4 };
            else if (sharesC && sharesA) quad = new FacePolygon { A = A, B = B, C = C, D = extra, Count = 4 };
            else return false;
            // Convex, corners turning the same way round the normal.
            for (int i = 0; i < 4; i++)
            {
                JVector a = quad[i], b = quad[(i + 1) & 3], c = quad[(i + 2) & 3];
                if (JVector.Dot(JVector.Cross(b - a, c - b), n) <= 0) return false;
            }
            return true;
        }
    }
}
