using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>The contact rules of a shape against the triangles of a voxel mesh.</summary>
internal sealed partial class MeshProxy
{
    [CallableFromWorker]
    private struct ContactVisitor : ITriangleVisitor
    {
        /// <summary>Below this cosine between the closest-feature direction and the face normal a gap is
        /// an edge or side approach, left to the faces the shape will actually meet.</summary>
        private const float SpeculativeCosine = 0.7f;

        /// <summary>Above this cosine the gap is straight across the face, so the shape's whole near side faces it.</summary>
        private const float FaceCosine = 0.95f;

        /// <summary>Tilt of the extra support directions around the face normal: reaches the neighbouring
        /// corners of a turned shape, so one step's contacts hold it level instead of pivoting on one corner.</summary>
        private const float SupportTilt = 0.5f;

        /// <summary>How deep the solver lets resting contacts sink before it pushes back.</summary>
        private const float RestingDepth = ContactData.Contact.AllowedPenetration;

        /// <summary>Jitter closes a speculative gap only when it is wider than this; narrower gaps act as touching.</summary>
        private const float MinimumSpeculativeGap = 0.0201f;

        /// <summary>A shape this close above a face plane may still count as touching in the narrow phase.</summary>
        private const float PlaneContactSlack = 1e-3f;

        private readonly RigidBodyShape shape;
        private readonly RelativePose pose;
        private readonly JVector center;
        private readonly float dt;
        private readonly float travel;
        private readonly MeshPairCache.Entry? previous;
        private Vector3 boundCenter;
        private float boundReach;
        private float sunkLimit;
        private TriangleBvh? tree;
        private LowestCache lowestCache;
        public MeshManifold Manifold;

        /// <summary>The mesh-space box whose triangles <see cref="Run"/> searched.</summary>
        public Vector3 SearchMin, SearchMax;

        public readonly JVector MeshPosition => pose.MeshPosition;

        public readonly JQuaternion MeshOrientation => pose.MeshOrientation;

        public readonly JVector ShapePosition => pose.Position;

        public readonly JQuaternion ShapeOrientation => pose.Orientation;

        /// <summary>Moving too little this step for any speculative contact (at most half a resting
        /// sink, turning included): its contacts then depend on its pose alone.</summary>
        public readonly bool IsResting(RigidBodyShape shape)
        {
            JBoundingBox wb = shape.WorldBoundingBox;
            float reach = (wb.Max - wb.Min).Length() * 0.5f;
            return travel + pose.AngularVelocity.Length() * dt * reach <= RestingDepth * 0.5f;
        }

        public ContactVisitor(MeshProxy proxy, RigidBodyShape shape, float dt, MeshPairCache.Entry previous, long step)
        {
            this.previous = previous.Step == step - 1 ? previous : null;
            this.shape = shape;
            this.dt = dt;
            pose = new RelativePose(proxy, shape);
            travel = pose.Velocity.Length() * dt;
            shape.GetCenter(out JVector local);
            center = JVector.Transform(local, pose.Orientation) + pose.Position;
            Manifold = default;
            lowestCache = default;
            boundCenter = default;
            boundReach = 0;
            sunkLimit = 0;
            tree = null;
            SearchMin = SearchMax = default;
        }

        public void Run(TriangleBvh data)
        {
            tree = data;
            pose.QueryBox(shape, Vector3.Zero, out Vector3 min, out Vector3 max);
            // The shape lies inside the sphere around its own (body-space) box, which is tighter than its
            // world box turned into mesh space; a triangle farther from that sphere than this step's
            // travel can give neither a touching nor a speculative contact.
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox local);
            boundCenter = (JVector.Transform((local.Min + local.Max) * 0.5f, pose.Orientation) + pose.Position).ToN();
            float halfDiagonal = (local.Max - local.Min).Length() * 0.5f;
            boundReach = halfDiagonal + travel + PlaneContactSlack;
            // A corner can have come this far through a face since last step: moving and turning
            // at most this much, on top of a resting contact's sink.
            sunkLimit = 2 * RestingDepth + travel + pose.AngularVelocity.Length() * dt * halfDiagonal;
            Vector3 sweep = (pose.Velocity * dt).ToN();
            SearchMin = Vector3.Min(min, min + sweep);
            SearchMax = Vector3.Max(max, max + sweep);
            data.Overlap(SearchMin, SearchMax, ref this);
        }

        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            Process(triangle);
            return true;
        }

        private void Process(in TriangleBvh.Triangle triangle)
        {
            var support = new TriangleSupport { A = triangle.A.ToJ(), B = triangle.B.ToJ(), C = triangle.C.ToJ() };
            JVector n = JVector.Cross(support.B - support.A, support.C - support.A);
            n *= 1f / n.Length();
            // Faces are one-sided: a shape whose centre is behind this face belongs to the faces in front
            // of it, unless it was in front a step ago and is crossing the face right now, or was pushed
            // out along this normal last step: a deep landing (a tumbling shape pivoting on one corner)
            // can carry the centre through a thin voxel face before the solver lifts it back out.
            float side = JVector.Dot(center - support.A, n);
            if (side < 0 && side - JVector.Dot(pose.Velocity, n) * dt < 0 && !WasPushedAlong(n)) return;
            if (Vector3.DistanceSquared(TriangleBvh.ClosestPoint(boundCenter, triangle.A, triangle.B, triangle.C), boundCenter) > boundReach * boundReach)
                return;

            // The face plane is a separating axis: the shape's lowest point along the normal bounds its
            // distance to the triangle from below, so a shape clear of the plane by more than this
            // step's travel gets neither a touching nor a speculative contact.
            JVector lowest = lowestCache.Find(n, out bool cached);
            if (!cached) lowestCache.Store(n, lowest = Lowest(-n));
            float planeGap = JVector.Dot(lowest - support.A, n);
            if (planeGap > PlaneContactSlack && planeGap + RestingDepth >= travel) return;

            if (planeGap <= 0)
            {
                // Through the plane: touching when the two overlap at all (a boolean test; beside the
                // face the closest features meet edge-on, no contact of this face). With the lowest
                // point over the face, that point is where the face pushes, so no depth search is needed.
                JVector onFace = lowest - n * planeGap;
                bool onFaceInside = Inside(support, onFace, n);
                // With the centre above the face and both it and the lowest point over the triangle, the
                // segment between them (inside the convex shape) passes through the triangle: no GJK needed.
                bool overlap = onFaceInside && side >= 0 && Inside(support, center, n)
                    || NarrowPhase.Overlap(support, shape, pose.Orientation, pose.Position);
                if (!overlap) return;
                // Sunk deeper than a resting contact (a spinning fragment landing on one corner): its
                // other corners under the face hold it too, or it pivots on one point through the face.
                if (planeGap < -2 * RestingDepth) AddSunkCorners(support, n);
                if (onFaceInside)
                {
                    AddTouching(support, onFace, lowest, n);
                    return;
                }
                // Over a neighbour or off the face: the pushed point must be where the shape presses
                // into this face. Portal refinement alone (no polytope expansion: the depth is measured
                // along the face normal below) finds that witness point at a fraction of the full cost.
                if (NarrowPhase.MprEpa(support, shape, JQuaternion.Identity, pose.Orientation, JVector.Zero, pose.Position,
                        out _, out JVector pressed, out _, out _, epaThreshold: float.MaxValue))
                    AddTouching(support, pressed - n * JVector.Dot(pressed - support.A, n), pressed, n);
                return;
            }
            bool col = NarrowPhase.Collision(support, shape, pose.Orientation, pose.Position,
                    out JVector pA, out JVector pB, out JVector normal, out float penetration);
            if (!col) return;
            if (penetration < 0)
            {
                // Separated: a speculative contact only when this step's motion would carry the shape
                // deeper than a resting contact sinks; slower approaches land and are caught next step.
                if (JVector.Dot(normal, n) < SpeculativeCosine) return;
                float gap = -penetration;
                float approach = -JVector.Dot(pose.Velocity, normal) * dt;
                if (approach <= gap + RestingDepth) return;
                // The solver lets a speculative contact close its gap only beyond a minimum gap and
                // stops the approach dead below it; a gap at least that wide keeps the fall going.
                float seen = MathF.Max(gap, MinimumSpeculativeGap);
                Manifold.Add(new MeshContact(pA, pA + normal * seen, normal, -seen));
                if (JVector.Dot(normal, n) > FaceCosine) AddSpeculativeFace(support, n);
                return;
            }

            // Touching: push along the face normal, never along an edge between neighbouring faces
            // (that would catch sliding bodies on internal edges). The point on the mesh is the shape's
            // deepest point projected onto the face plane.
            AddTouching(support, pB - n * JVector.Dot(pB - support.A, n), pB, n);
            return;
        }

        /// <summary>Whether last step's contacts of this shape pushed it along the face normal <paramref name="n"/>.</summary>
        private readonly bool WasPushedAlong(JVector n)
        {
            if (previous is not { } entry) return false;
            for (int i = 0; i < entry.Count; i++)
                if (JVector.Dot(entry.Items[i].Normal, n) > FaceCosine) return true;
            return false;
        }

        /// <summary>The face contacts: the shape's near side clipped against the triangle, seeded with
        /// (<paramref name="onMesh"/>, <paramref name="onShape"/>).</summary>
        private void AddTouching(in TriangleSupport triangle, JVector onMesh, JVector onShape, JVector n)
        {
            CollisionManifold clipped = default;
            clipped.BuildManifold(triangle, shape, JQuaternion.Identity, pose.Orientation, JVector.Zero, pose.Position, onMesh, onShape, n);
            ReadOnlySpan<JVector> ma = clipped.ManifoldA, mb = clipped.ManifoldB;
            for (int i = 0; i < clipped.Count; i++)
                Manifold.Add(new MeshContact(ma[i], mb[i], n, JVector.Dot(ma[i] - mb[i], n)));
        }

        /// <summary>The shape's support point along <paramref name="direction"/> (mesh space).</summary>
        private readonly JVector Lowest(JVector direction)
        {
            shape.SupportMap(JVector.ConjugatedTransform(direction, pose.Orientation), out JVector s);
            return JVector.Transform(s, pose.Orientation) + pose.Position;
        }

        /// <summary>Speculative contacts for the shape's points nearest the face (its support points
        /// around the inward normal) that would pass the face plane inside the triangle this step.</summary>
        private void AddSpeculativeFace(in TriangleSupport triangle, JVector n)
        {
            for (int k = 0; k < TiltedDirections; k++)
            {
                JVector onShape = TiltedSupport(n, k);
                float gap = JVector.Dot(onShape - triangle.A, n);
                if (gap < 0) continue;
                JVector pointVelocity = pose.Velocity + JVector.Cross(pose.AngularVelocity, onShape - center);
                if (-JVector.Dot(pointVelocity, n) * dt <= gap + RestingDepth) continue;
                JVector onMesh = onShape - n * gap;
                if (!Inside(triangle, onMesh, n)) continue;
                float seen = MathF.Max(gap, MinimumSpeculativeGap);
                Manifold.Add(new MeshContact(onMesh, onMesh + n * seen, n, -seen));
            }
        }

        /// <summary>Touching contacts for the shape's points near the face (its support points around the
        /// inward normal) that lie under the face plane and over the triangle, no deeper than they can
        /// have come through it since last step: a large shape reaching across a thin wall lies far
        /// "under" the wall's inner face without having come through it, and must not be pushed along it.</summary>
        private void AddSunkCorners(in TriangleSupport triangle, JVector n)
        {
            for (int k = 0; k < TiltedDirections; k++)
            {
                JVector onShape = TiltedSupport(n, k);
                float gap = JVector.Dot(onShape - triangle.A, n);
                if (gap >= 0 || -gap > sunkLimit) continue;
                JVector onMesh = onShape - n * gap;
                // Just past the triangle's edge the corner may be inside the solid, at the seam where
                // this face meets a rise (a floor against a bump's side): no face lies over it, so this
                // one lifts it until the rise's sides can push. Past a ledge's edge it is in the open.
                if (Inside(triangle, onMesh, n) || AtSeam(triangle, onMesh, onShape, n, -gap))
                    Manifold.Add(new MeshContact(onMesh, onShape, n, -gap));
            }
        }

        /// <summary>Whether a corner <paramref name="depth"/> under the face plane, just past this
        /// triangle's edge (<paramref name="onPlane"/> its foot on the plane), is inside the solid with no
        /// face of this plane over it: the ray up from it leaves the solid through a face farther than
        /// the plane. A corner under a neighbouring triangle of the same plane is that triangle's.</summary>
        private readonly bool AtSeam(in TriangleSupport triangle, JVector onPlane, JVector corner, JVector n, float depth)
        {
            Vector3 foot = onPlane.ToN();
            Vector3 nearest = TriangleBvh.ClosestPoint(foot, triangle.A.ToN(), triangle.B.ToN(), triangle.C.ToN());
            if (Vector3.DistanceSquared(nearest, foot) > sunkLimit * sunkLimit) return false;
            return tree!.IsInside(corner.ToN(), n.ToN(), depth + PlaneContactSlack, MathF.Max(4 * boundReach, 1f));
        }

        private const int TiltedDirections = 6;

        /// <summary>The shape's support point along the inward normal tilted by <see cref="SupportTilt"/>
        /// toward the <paramref name="k"/>-th of six directions around it.</summary>
        private readonly JVector TiltedSupport(JVector n, int k)
        {
            JVector t1 = MathHelper.CreateOrthonormal(n);
            JVector t2 = JVector.Cross(n, t1);
            float angle = k * (MathF.PI / 3);
            JVector direction = -n + SupportTilt * (MathF.Cos(angle) * t1 + MathF.Sin(angle) * t2);
            shape.SupportMap(JVector.ConjugatedTransform(direction, pose.Orientation), out JVector s);
            return JVector.Transform(s, pose.Orientation) + pose.Position;
        }

        /// <summary>The shape's lowest points along the last few face normals: voxel faces share six
        /// normals, and a hull's support map walks all its vertices.</summary>
        private struct LowestCache
        {
            private const int Size = 4;
            private Normals normals;
            private Normals points;
            private int count, next;

            [InlineArray(Size)]
            private struct Normals
            {
                private JVector first;
            }

            public readonly JVector Find(JVector n, out bool found)
            {
                for (int i = 0; i < count; i++)
                {
                    if (normals[i] != n) continue;
                    found = true;
                    return points[i];
                }
                found = false;
                return default;
            }

            public void Store(JVector n, JVector point)
            {
                normals[next] = n;
                points[next] = point;
                next = (next + 1) % Size;
                if (count < Size) count++;
            }
        }

        private static bool Inside(in TriangleSupport t, JVector p, JVector n) =>
            JVector.Dot(JVector.Cross(t.B - t.A, p - t.A), n) >= 0 &&
            JVector.Dot(JVector.Cross(t.C - t.B, p - t.B), n) >= 0 &&
            JVector.Dot(JVector.Cross(t.A - t.C, p - t.C), n) >= 0;
    }
}
