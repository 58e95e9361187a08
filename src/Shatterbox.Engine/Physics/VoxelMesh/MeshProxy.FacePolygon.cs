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

        /// <summary>The corners in order, written to <paramref name="buffer"/> (four long).</summary>
        public readonly ReadOnlySpan<JVector> Corners(Span<JVector> buffer)
        {
            buffer[0] = A;
            buffer[1] = B;
            buffer[2] = C;
            buffer[3] = D;
            return buffer[..Count];
        }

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

        public readonly Vector3 Min => JVector.Min(JVector.Min(A, B), JVector.Min(C, D)).ToN();

        public readonly Vector3 Max => JVector.Max(JVector.Max(A, B), JVector.Max(C, D)).ToN();

        /// <summary>The quad whose halves the tree keeps as (A, B, C) and (A, C, D).</summary>
        public static FacePolygon Quad(in TriangleBvh.Triangle first, in TriangleBvh.Triangle second) =>
            new() { A = first.A.ToJ(), B = first.B.ToJ(), C = first.C.ToJ(), D = second.C.ToJ(), Count = 4 };
    }
}
