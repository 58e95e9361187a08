using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

internal sealed partial class MeshProxy
{
    /// <summary>A number that grows with the angle of (<paramref name="x"/>, <paramref name="y"/>) as
    /// atan2 does, from −2 to 2 over a turn (0 at the origin), without the trigonometry: sorting by it
    /// sorts by angle.</summary>
    internal static float PseudoAngle(float x, float y)
    {
        float sum = MathF.Abs(x) + MathF.Abs(y);
        if (sum == 0) return 0;
        float r = y / sum;
        return x >= 0 ? r : y >= 0 ? 2 - r : -2 - r;
    }

    /// <summary>Contacts per plane: the faces a shape reaches are grouped by the plane they lie in (voxel
    /// faces share a few planes, and a small shape meets one or two of each), and the shape's near side
    /// is found once per plane and clipped against each face there, the way a box floor's face is met.
    /// Per-face narrow phase is left for a near side that lies over none of the plane's faces.</summary>
    private partial struct ContactVisitor
    {
        /// <summary>Faces kept for grouping (at most 64, one bit each); a shape reaching more is handled
        /// face by face past this.</summary>
        private const int FaceCapacity = 48;

        /// <summary>Faces whose unit normals are this close (dot product) and whose plane offsets are
        /// within <see cref="PlaneOffsetTolerance"/> are one plane.</summary>
        private const float SamePlaneCosine = 1 - 1e-5f;

        private const float PlaneOffsetTolerance = 1e-4f;

        /// <summary>How far the six directions that find the shape's near side lean off the normal: a
        /// side within about half a degree of the plane is met as a face, as Jitter's own manifolds do.</summary>
        private const float NearSideTilt = 0.01f;

        private struct Face(FacePolygon polygon, JVector normal, float offset)
        {
            public FacePolygon Polygon = polygon;
            public JVector Normal = normal;
            public float Offset = offset;
        }

        [InlineArray(FaceCapacity)]
        private struct Faces
        {
            private Face first;
        }

        /// <summary>The visitor's buffers of some kilobytes (faces, corners, contact candidates), one set
        /// per physics thread: a visitor is made for every pair and step, and buffers on its stack
        /// were cleared on every call. Written before they are read, guarded by the visitor's counts.
        /// A thread runs one visitor at a time.</summary>
        private sealed class VisitorBuffers
        {
            [ThreadStatic] private static VisitorBuffers? current;

            public static VisitorBuffers ForThisThread => current ??= new VisitorBuffers();

            public Faces Faces;
            public Corners Corners;
            public MeshManifold Manifold;
            public MeshManifold Kept;
        }

        [InlineArray(FaceCapacity)]
        private struct FaceIndices
        {
            private byte first;
        }

        /// <summary>Groups the kept faces by plane and makes each plane's contacts.</summary>
        private void ProcessPlanes()
        {
            ulong used = 0;
            FaceIndices group = default;
            for (int i = 0; i < faceCount; i++)
            {
                if ((used & (1ul << i)) != 0) continue;
                ref readonly Face first = ref buffers.Faces[i];
                int count = 0;
                for (int j = i; j < faceCount; j++)
                {
                    if ((used & (1ul << j)) != 0) continue;
                    ref readonly Face other = ref buffers.Faces[j];
                    if (JVector.Dot(other.Normal, first.Normal) < SamePlaneCosine || MathF.Abs(other.Offset - first.Offset) > PlaneOffsetTolerance) continue;
                    group[count++] = (byte)j;
                    used |= 1ul << j;
                }
                ProcessPlane(group, count, first.Normal, first.Offset);
            }
        }

        /// <summary>The contacts of the faces <paramref name="group"/> of one plane (unit normal
        /// <paramref name="n"/>, offset <paramref name="offset"/>).</summary>
        private void ProcessPlane(in FaceIndices group, int count, JVector n, float offset)
        {
            // The plane is a separating axis: the shape's lowest point along its normal bounds its distance
            // to every face in it from below, so a shape clear of the plane by more than this step's travel
            // gets neither a touching nor a speculative contact from any of them.
            JVector lowest = lowestCache.Find(n, out bool cached);
            if (!cached) lowestCache.Store(n, lowest = Lowest(-n));
            float planeGap = JVector.Dot(lowest, n) - offset;
            if (planeGap > PlaneContactSlack && planeGap + RestingDepth >= travel) return;

            if (planeGap <= 0)
            {
                // Through the plane: the near side clipped against each face gives the touching contacts.
                if (!ClipNearSide(group, count, n, offset))
                {
                    // The deepest part lies past the faces' edges. Corners of the shape under the plane and
                    // over a face are where the faces press on it (a fragment tipping over a ledge); only
                    // when no corner is, an edge of the shape crosses a face edge-on, left to the faces alone.
                    if (CornersOverFaces(group, count, n, offset)) return;
                    // A face the shape's cross-section with the plane lies wholly beside cannot touch it;
                    // the rest need the narrow phase.
                    Span<JVector> section = stackalloc JVector[PlaneSection.Capacity];
                    int sectionCount = cornerCount > 0 ? PlaneSection.Of(corners[..cornerCount], n, offset, section) : -1;
                    Span<JVector> polygon = stackalloc JVector[4];
                    for (int k = 0; k < count; k++)
                    {
                        ref readonly FacePolygon face = ref buffers.Faces[group[k]].Polygon;
                        if (sectionCount >= 0 && PlaneSection.Misses(section[..sectionCount], face.Corners(polygon), n)) continue;
                        ProcessFace(face, n);
                    }
                    return;
                }
                // Sunk deeper than a resting contact (a spinning fragment landing on one corner): its
                // other corners under the plane hold it too, or it pivots on one point through it.
                if (planeGap < -2 * RestingDepth) AddSunkCorners(group, count, n, offset);
                return;
            }

            // Above the plane but within this step's travel. With its lowest point over a face the gap is
            // straight across the plane; otherwise the shape approaches an edge, left to the faces alone.
            JVector foot = lowest - n * planeGap;
            if (!OverAnyFace(group, count, foot, n))
            {
                // Corners over a face that this step's motion carries through the plane get their own
                // speculative contacts; only a shape with none meets the faces edge-on.
                if (CornersApproachingFaces(group, count, n, offset)) return;
                for (int k = 0; k < count; k++) ProcessFace(buffers.Faces[group[k]].Polygon, n);
                return;
            }
            // A speculative contact only when this step's motion would carry the shape deeper than a
            // resting contact sinks; slower approaches land and are caught next step. The solver lets a
            // speculative contact close its gap only beyond a minimum gap and stops the approach dead
            // below it; a gap at least that wide keeps the fall going.
            float approach = -JVector.Dot(pose.Velocity, n) * dt;
            if (approach <= planeGap + RestingDepth) return;
            float seen = MathF.Max(planeGap, MinimumSpeculativeGap);
            Manifold.Add(new MeshContact(foot, foot + n * seen, n, -seen));
            AddSpeculativeFace(group, count, n, offset);
        }

        /// <summary>Clips the shape's near side (its support points along the inward normal leaned six
        /// ways, in order around it: a vertex, an edge or a face) against each face of the plane and adds
        /// what lies over a face, no deeper than the shape can have come through the plane since last
        /// step (<see cref="AllowedDepth"/>). False when none of it lies over a face.</summary>
        private bool ClipNearSide(in FaceIndices group, int count, JVector n, float offset)
        {
            Span<JVector> side = stackalloc JVector[NearSideCapacity];
            int sideCount = NearSide(n, side);

            bool any = false;
            float allowed = AllowedDepth(n);
            Span<JVector> clipped = stackalloc JVector[ClipCapacity];
            Span<JVector> scratch = stackalloc JVector[ClipCapacity];
            for (int k = 0; k < count; k++)
            {
                int kept = Clip(side[..sideCount], buffers.Faces[group[k]].Polygon, n, clipped, scratch);
                for (int i = 0; i < kept; i++)
                {
                    JVector onShape = clipped[i];
                    float depth = offset - JVector.Dot(onShape, n);
                    if (depth <= allowed) Manifold.Add(new MeshContact(onShape + n * depth, onShape, n, depth));
                }
                any |= kept > 0;
            }
            return any;
        }

        /// <summary>Touching contacts for the shape's corners (a small point cloud's, else none) that lie
        /// under the plane and over one of its faces, no deeper than <see cref="AllowedDepth"/>. False
        /// when there are none.</summary>
        private bool CornersOverFaces(in FaceIndices group, int count, JVector n, float offset)
        {
            if (cornerCount == 0) return false;
            float allowed = AllowedDepth(n);
            bool any = false;
            for (int i = 0; i < cornerCount; i++)
            {
                JVector corner = corners[i];
                float depth = offset - JVector.Dot(corner, n);
                if (depth < 0 || depth > allowed) continue;
                JVector onPlane = corner + n * depth;
                if (!OverAnyFace(group, count, onPlane, n)) continue;
                Manifold.Add(new MeshContact(onPlane, corner, n, depth));
                any = true;
            }
            return any;
        }

        /// <summary>Speculative contacts for the shape's corners (a small point cloud's, else none) over
        /// one of the plane's faces that this step's motion would carry deeper than a resting contact
        /// sinks. False when there are none.</summary>
        private bool CornersApproachingFaces(in FaceIndices group, int count, JVector n, float offset)
        {
            bool any = false;
            for (int i = 0; i < cornerCount; i++)
            {
                JVector corner = corners[i];
                float gap = JVector.Dot(corner, n) - offset;
                if (gap < 0 || gap > travel + sunkLimit) continue;
                JVector pointVelocity = pose.Velocity + JVector.Cross(pose.AngularVelocity, corner - center);
                if (-JVector.Dot(pointVelocity, n) * dt <= gap + RestingDepth) continue;
                JVector onMesh = corner - n * gap;
                if (!OverAnyFace(group, count, onMesh, n)) continue;
                float seen = MathF.Max(gap, MinimumSpeculativeGap);
                Manifold.Add(new MeshContact(onMesh, onMesh + n * seen, n, -seen));
                any = true;
            }
            return any;
        }

        private const int NearSideCapacity = 8;

        /// <summary>The shape's near side along the inward normal, in order around it: its support points
        /// along the normal leaned six ways (a vertex, an edge or a face), or for a point cloud the corners
        /// that lean would find, those within the lean of the deepest (at most
        /// <see cref="NearSideCapacity"/>).</summary>
        private readonly int NearSide(JVector n, Span<JVector> side)
        {
            Tangents(n, out JVector t1, out JVector t2);
            int sideCount = 0;
            if (cornerCount > 0)
            {
                float deepest = float.MaxValue;
                for (int i = 0; i < cornerCount; i++) deepest = MathF.Min(deepest, JVector.Dot(corners[i], n));
                // The lean reaches corners this much above the deepest across the shape's width.
                float within = deepest + NearSideTilt * 2 * boundReach;
                Span<float> angles = stackalloc float[NearSideCapacity];
                JVector middle = JVector.Zero;
                for (int i = 0; i < cornerCount && sideCount < NearSideCapacity; i++)
                {
                    if (JVector.Dot(corners[i], n) > within) continue;
                    side[sideCount++] = corners[i];
                    middle += corners[i];
                }
                if (sideCount < 3) return sideCount;
                middle *= 1f / sideCount;
                // In order around the middle (insertion sort of a handful of angles).
                for (int i = 0; i < sideCount; i++)
                {
                    JVector d = side[i] - middle;
                    float a = PseudoAngle(JVector.Dot(d, t1), JVector.Dot(d, t2));
                    JVector p = side[i];
                    int j = i;
                    for (; j > 0 && angles[j - 1] > a; j--)
                    {
                        angles[j] = angles[j - 1];
                        side[j] = side[j - 1];
                    }
                    angles[j] = a;
                    side[j] = p;
                }
                return sideCount;
            }
            for (int k = 0; k < 6; k++)
            {
                JVector p = Lowest(-n + NearSideTilt * (tiltCos[k] * t1 + tiltSin[k] * t2));
                if (sideCount > 0 && (side[sideCount - 1] - p).LengthSquared() < SameCornerSquared) continue;
                side[sideCount++] = p;
            }
            if (sideCount > 2 && (side[sideCount - 1] - side[0]).LengthSquared() < SameCornerSquared) sideCount--;
            return sideCount;
        }

        /// <summary>Corners closer than this (squared) are one corner of the near side.</summary>
        private const float SameCornerSquared = 1e-10f;

        /// <summary>A near side clipped by a quad's four edges gains at most four corners.</summary>
        private const int ClipCapacity = NearSideCapacity + 4;

        /// <summary>The part of the polygon (or segment, or point) <paramref name="polygon"/> that lies over
        /// the face seen along <paramref name="n"/>, written to <paramref name="result"/>; points keep
        /// their height, so they stay on the shape.</summary>
        private static int Clip(ReadOnlySpan<JVector> polygon, in FacePolygon face, JVector n, Span<JVector> result, Span<JVector> scratch)
        {
            polygon.CopyTo(result);
            int count = polygon.Length;
            // Passes alternate between the two buffers; a quad's four end where they began.
            count = ClipEdge(result, count, face.A, face.B, n, scratch);
            count = ClipEdge(scratch, count, face.B, face.C, n, result);
            if (face.Count == 3)
            {
                count = ClipEdge(result, count, face.C, face.A, n, scratch);
                scratch[..count].CopyTo(result);
                return count;
            }
            count = ClipEdge(result, count, face.C, face.D, n, scratch);
            return ClipEdge(scratch, count, face.D, face.A, n, result);
        }

        /// <summary>One Sutherland–Hodgman pass: keeps what lies on the inner side of edge
        /// <paramref name="a"/>–<paramref name="b"/> (counter-clockwise around <paramref name="n"/>).</summary>
        private static int ClipEdge(Span<JVector> input, int count, JVector a, JVector b, JVector n, Span<JVector> output)
        {
            if (count == 0) return 0;
            JVector edgeNormal = JVector.Cross(n, b - a); // points into the face
            int written = 0;
            if (count == 1)
            {
                if (JVector.Dot(input[0] - a, edgeNormal) >= 0) output[written++] = input[0];
                return written;
            }
            if (count == 2)
            {
                // A segment is walked once, not there and back.
                float s0 = JVector.Dot(input[0] - a, edgeNormal), s1 = JVector.Dot(input[1] - a, edgeNormal);
                if (s0 >= 0) output[written++] = input[0];
                if ((s0 >= 0) != (s1 >= 0)) output[written++] = input[0] + (input[1] - input[0]) * (s0 / (s0 - s1));
                if (s1 >= 0) output[written++] = input[1];
                return written;
            }
            JVector start = input[count - 1];
            float startSide = JVector.Dot(start - a, edgeNormal);
            for (int i = 0; i < count; i++)
            {
                JVector end = input[i];
                float endSide = JVector.Dot(end - a, edgeNormal);
                if ((startSide >= 0) != (endSide >= 0))
                    output[written++] = start + (end - start) * (startSide / (startSide - endSide));
                if (endSide >= 0) output[written++] = end;
                start = end;
                startSide = endSide;
            }
            return written;
        }

        private readonly bool OverAnyFace(in FaceIndices group, int count, JVector point, JVector n)
        {
            for (int k = 0; k < count; k++)
                if (buffers.Faces[group[k]].Polygon.Contains(point, n)) return true;
            return false;
        }

        /// <summary>Speculative contacts for the shape's points nearest the plane (its support points
        /// around the inward normal) that would pass the plane over one of its faces this step.</summary>
        private void AddSpeculativeFace(in FaceIndices group, int count, JVector n, float offset)
        {
            TiltedSupports supports = default;
            FindTiltedSupports(n, ref supports);
            for (int k = 0; k < TiltedDirections; k++)
            {
                JVector onShape = supports[k];
                float gap = JVector.Dot(onShape, n) - offset;
                if (gap < 0) continue;
                JVector pointVelocity = pose.Velocity + JVector.Cross(pose.AngularVelocity, onShape - center);
                if (-JVector.Dot(pointVelocity, n) * dt <= gap + RestingDepth) continue;
                JVector onMesh = onShape - n * gap;
                if (!OverAnyFace(group, count, onMesh, n)) continue;
                float seen = MathF.Max(gap, MinimumSpeculativeGap);
                Manifold.Add(new MeshContact(onMesh, onMesh + n * seen, n, -seen));
            }
        }

        /// <summary>Touching contacts for the shape's points near the plane (its support points around
        /// the inward normal) that lie under it and over one of its faces, no deeper than they can have
        /// come through it since last step: a large shape reaching across a thin wall lies far "under"
        /// the wall's inner face without having come through it, and must not be pushed along it.</summary>
        private void AddSunkCorners(in FaceIndices group, int count, JVector n, float offset)
        {
            TiltedSupports supports = default;
            FindTiltedSupports(n, ref supports);
            for (int k = 0; k < TiltedDirections; k++)
            {
                JVector onShape = supports[k];
                float gap = JVector.Dot(onShape, n) - offset;
                if (gap >= 0 || -gap > sunkLimit) continue;
                JVector onMesh = onShape - n * gap;
                // Just past the faces' edge the corner may be inside the solid, at the seam where this
                // plane meets a rise (a floor against a bump's side): no face lies over it, so this plane
                // lifts it until the rise's sides can push. Past a ledge's edge it is in the open.
                if (OverAnyFace(group, count, onMesh, n) || AtSeam(group, count, onMesh, onShape, n, -gap))
                    Manifold.Add(new MeshContact(onMesh, onShape, n, -gap));
            }
        }

        /// <summary>Whether a corner <paramref name="depth"/> under the plane, just past its faces' edge
        /// (<paramref name="onPlane"/> its foot on the plane), is inside the solid with no face of this
        /// plane over it: the ray up from it leaves the solid through a face farther than the plane.</summary>
        private readonly bool AtSeam(in FaceIndices group, int count, JVector onPlane, JVector corner, JVector n, float depth)
        {
            Vector3 foot = onPlane.ToN();
            float nearest = float.MaxValue;
            for (int k = 0; k < count; k++)
            {
                nearest = MathF.Min(nearest, Vector3.DistanceSquared(buffers.Faces[group[k]].Polygon.ClosestPoint(foot), foot));
            }
            if (nearest > sunkLimit * sunkLimit) return false;
            return tree!.IsInside(corner.ToN(), n.ToN(), depth + PlaneContactSlack, MathF.Max(4 * boundReach, 1f));
        }
    }
}
