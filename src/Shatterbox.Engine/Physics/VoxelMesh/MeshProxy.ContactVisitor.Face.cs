using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

internal sealed partial class MeshProxy
{
    /// <summary>Contacts of one face on its own: where the shape's near side does not lie over the
    /// faces of a plane (it hangs over an edge, or approaches one), and for faces beyond what a plane
    /// group holds.</summary>
    private partial struct ContactVisitor
    {
        /// <summary>The contacts of one face, <paramref name="n"/> its unit normal; the shape is in front
        /// of it and within reach.</summary>
        private void ProcessFace(in FacePolygon face, JVector n)
        {
            float side = JVector.Dot(center - face.A, n);
            // The face plane is a separating axis: the shape's lowest point along the normal bounds its
            // distance to the face from below, so a shape clear of the plane by more than this
            // step's travel gets neither a touching nor a speculative contact.
            JVector lowest = lowestCache.Find(n, out bool cached);
            if (!cached) lowestCache.Store(n, lowest = Lowest(-n));
            float planeGap = JVector.Dot(lowest - face.A, n);
            if (planeGap > PlaneContactSlack && planeGap + RestingDepth >= travel) return;

            if (planeGap <= 0)
            {
                // Through the plane, so only the present pose counts: the face's edges, turned into its
                // plane, are separating axes, and for voxel faces their support points are known already.
                for (int i = 0; i < face.Count; i++)
                    if (BesideEdge(face[i], face[i + 1 == face.Count ? 0 : i + 1], n)) return;
                // Through the plane: touching when the two overlap at all (a boolean test; beside the
                // face the closest features meet edge-on, no contact of this face). With the lowest
                // point over the face, that point is where the face pushes, so no depth search is needed.
                JVector onFace = lowest - n * planeGap;
                bool onFaceInside = face.Contains(onFace, n);
                // With the centre above the face and both it and the lowest point over the face, the
                // segment between them (inside the convex shape) passes through the face: no GJK needed.
                bool overlap = onFaceInside && side >= 0 && face.Contains(center, n)
                    || NarrowPhase.Overlap(face, shape, pose.Orientation, pose.Position);
                if (!overlap) return;
                // Sunk deeper than a resting contact (a spinning fragment landing on one corner): its
                // other corners under the face hold it too, or it pivots on one point through the face.
                if (planeGap < -2 * RestingDepth) AddSunkCorners(face, n);
                if (onFaceInside)
                {
                    AddTouching(face, onFace, lowest, n);
                    return;
                }
                // Over a neighbour or off the face: the pushed point must be where the shape presses
                // into this face. Portal refinement alone (no polytope expansion: the depth is measured
                // along the face normal below) finds that witness point at a fraction of the full cost.
                if (NarrowPhase.MprEpa(face, shape, JQuaternion.Identity, pose.Orientation, JVector.Zero, pose.Position,
                        out _, out JVector pressed, out _, out _, epaThreshold: float.MaxValue))
                    AddTouching(face, pressed - n * JVector.Dot(pressed - face.A, n), pressed, n);
                return;
            }
            bool col = NarrowPhase.Collision(face, shape, pose.Orientation, pose.Position,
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
                if (JVector.Dot(normal, n) > FaceCosine) AddSpeculativeFace(face, n);
                return;
            }

            // Touching: push along the face normal, never along an edge between neighbouring faces
            // (that would catch sliding bodies on internal edges). The point on the mesh is the shape's
            // deepest point projected onto the face plane.
            AddTouching(face, pB - n * JVector.Dot(pB - face.A, n), pB, n);
            return;
        }


        /// <summary>Whether the shape lies wholly outside the edge <paramref name="a"/>–<paramref name="b"/>
        /// of a face counter-clockwise around <paramref name="n"/>.</summary>
        private bool BesideEdge(JVector a, JVector b, JVector n)
        {
            JVector inward = JVector.Cross(n, b - a);
            inward *= 1f / inward.Length();
            // Keyed as a face normal: the point found is the shape's lowest along -key.
            JVector farthest = lowestCache.Find(-inward, out bool cached);
            if (!cached) lowestCache.Store(-inward, farthest = Lowest(inward));
            return JVector.Dot(farthest - a, inward) < 0;
        }

        /// <summary>The face contacts: the shape's near side clipped against the face, seeded with
        /// (<paramref name="onMesh"/>, <paramref name="onShape"/>), no deeper than <see cref="AllowedDepth"/>.</summary>
        private void AddTouching(in FacePolygon face, JVector onMesh, JVector onShape, JVector n)
        {
            CollisionManifold clipped = default;
            clipped.BuildManifold(face, shape, JQuaternion.Identity, pose.Orientation, JVector.Zero, pose.Position, onMesh, onShape, n);
            ReadOnlySpan<JVector> ma = clipped.ManifoldA, mb = clipped.ManifoldB;
            float allowed = AllowedDepth(n);
            for (int i = 0; i < clipped.Count; i++)
            {
                float depth = JVector.Dot(ma[i] - mb[i], n);
                if (depth <= allowed) Manifold.Add(new MeshContact(ma[i], mb[i], n, depth));
            }
        }

        /// <summary>Speculative contacts for the shape's points nearest the face (its support points
        /// around the inward normal) that would pass the face plane inside the face this step.</summary>
        private void AddSpeculativeFace(in FacePolygon face, JVector n)
        {
            TiltedSupports supports = default;
            FindTiltedSupports(n, ref supports);
            for (int k = 0; k < TiltedDirections; k++)
            {
                JVector onShape = supports[k];
                float gap = JVector.Dot(onShape - face.A, n);
                if (gap < 0) continue;
                JVector pointVelocity = pose.Velocity + JVector.Cross(pose.AngularVelocity, onShape - center);
                if (-JVector.Dot(pointVelocity, n) * dt <= gap + RestingDepth) continue;
                JVector onMesh = onShape - n * gap;
                if (!face.Contains(onMesh, n)) continue;
                float seen = MathF.Max(gap, MinimumSpeculativeGap);
                Manifold.Add(new MeshContact(onMesh, onMesh + n * seen, n, -seen));
            }
        }

        /// <summary>Touching contacts for the shape's points near the face (its support points around the
        /// inward normal) that lie under the face plane and over the face, no deeper than they can
        /// have come through it since last step: a large shape reaching across a thin wall lies far
        /// "under" the wall's inner face without having come through it, and must not be pushed along it.</summary>
        private void AddSunkCorners(in FacePolygon face, JVector n)
        {
            TiltedSupports supports = default;
            FindTiltedSupports(n, ref supports);
            for (int k = 0; k < TiltedDirections; k++)
            {
                JVector onShape = supports[k];
                float gap = JVector.Dot(onShape - face.A, n);
                if (gap >= 0 || -gap > sunkLimit) continue;
                JVector onMesh = onShape - n * gap;
                // Just past the face's edge the corner may be inside the solid, at the seam where
                // this face meets a rise (a floor against a bump's side): no face lies over it, so this
                // one lifts it until the rise's sides can push. Past a ledge's edge it is in the open.
                if (face.Contains(onMesh, n) || AtSeam(face, onMesh, onShape, n, -gap))
                    Manifold.Add(new MeshContact(onMesh, onShape, n, -gap));
            }
        }

        /// <summary>Whether a corner <paramref name="depth"/> under the face plane, just past this
        /// face's edge (<paramref name="onPlane"/> its foot on the plane), is inside the solid with no
        /// face of this plane over it: the ray up from it leaves the solid through a face farther than
        /// the plane. A corner under a neighbouring face of the same plane is that face's.</summary>
        private readonly bool AtSeam(in FacePolygon face, JVector onPlane, JVector corner, JVector n, float depth)
        {
            Vector3 foot = onPlane.ToN();
            Vector3 nearest = face.ClosestPoint(foot);
            if (Vector3.DistanceSquared(nearest, foot) > sunkLimit * sunkLimit) return false;
            return tree!.IsInside(corner.ToN(), n.ToN(), depth + PlaneContactSlack, MathF.Max(4 * boundReach, 1f));
        }
    }
}
