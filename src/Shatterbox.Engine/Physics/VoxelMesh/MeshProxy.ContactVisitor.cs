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
    // Its stack buffers (near sides, clipped polygons, plane sections) are written before they are
    // read, guarded by their counts: not cleared on every call.
    [CallableFromWorker]
    [SkipLocalsInit]
    private partial struct ContactVisitor : ITriangleVisitor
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
        private readonly MeshPairCache.Entry entry;
        private Vector3 boundCenter;
        private float boundReach;
        private float sunkLimit;
        private TriangleBvh? tree;
        private LowestCache lowestCache;
        private readonly VisitorBuffers buffers;
        private int faceCount;
        /// <summary>The second half of the quad taken whole last, so it is not taken again.</summary>
        private int quadDone;

        /// <summary>The contact candidates found so far; in this thread's buffers, valid until the
        /// thread's next visitor starts.</summary>
        public readonly ref MeshManifold Manifold => ref buffers.Manifold;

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
            Unsafe.SkipInit(out this);
            buffers = VisitorBuffers.ForThisThread;
            this.previous = previous.Step == step - 1 ? previous : null;
            entry = previous;
            this.shape = shape;
            this.dt = dt;
            pose = new RelativePose(proxy, shape);
            travel = pose.Velocity.Length() * dt;
            previous.ResolveShape(shape);
            center = JVector.Transform(previous.ShapeCenter, pose.Orientation) + pose.Position;
            Manifold.Clear();
            lowestCache.Clear();
            boundCenter = default;
            boundReach = 0;
            sunkLimit = 0;
            tree = null;
            faceCount = 0;
            cornerCount = 0;
            quadDone = -1;
            collecting = false;
            behindNormal = default;
            behindDistance = 0;
            behindEntering = false;
            anyBehind = false;
            SearchMin = SearchMax = default;
        }

        public void Run(TriangleBvh data)
        {
            tree = data;
            pose.QueryBox(shape, Vector3.Zero, out Vector3 min, out Vector3 max);
            Vector3 sweep = (pose.Velocity * dt).ToN();
            // Most shapes of a falling pile are nowhere near the surface yet: their loose box settles it.
            ref readonly TriangleBvh.Node root = ref data.Nodes[0];
            if (!TriangleBvh.BoxesOverlap(Vector3.Min(min, min + sweep), Vector3.Max(max, max + sweep), root.Min, root.Max))
            {
                entry.Leaving = false;
                SearchMin = Vector3.Min(min, min + sweep);
                SearchMax = Vector3.Max(max, max + sweep);
                return;
            }
            PlaceCorners();
            MeasureShape(out min, out max);
            SearchMin = Vector3.Min(min, min + sweep);
            SearchMax = Vector3.Max(max, max + sweep);
            FindFaces(data);
            ProcessPlanes();
            LeaveTheSolid();
        }

        /// <summary>How far around its search box a shape's triangles are looked up, so the next few
        /// steps of a shape moving slowly over the mesh find them without walking the tree.</summary>
        private const float FaceCacheMargin = 0.05f;

        /// <summary>Visits the triangles whose boxes overlap the search box: from the shape's kept list
        /// while the search box lies inside the box it was made for, otherwise from a tree walk over a
        /// box grown by <see cref="FaceCacheMargin"/> and this step's travel, whose triangles are kept.</summary>
        private void FindFaces(TriangleBvh data)
        {
            if (entry.Faces is { } kept && entry.FacesOf == data && Inside(SearchMin, SearchMax, entry.FacesMin, entry.FacesMax))
            {
                // Which kept triangles the search box meets, found without a branch per triangle (about
                // a third are met, in no pattern), then visited in the kept order.
                ReadOnlySpan<TriangleBvh.Triangle> triangles = data.Triangles;
                ulong met = 0;
                for (int i = 0; i < entry.FaceCount; i++)
                    met |= (OverlapsSearchBits(triangles[kept[i]]) ? 1ul : 0ul) << i;
                while (met != 0)
                {
                    int i = BitOperations.TrailingZeroCount(met);
                    met &= met - 1;
                    Visit(kept[i], triangles[kept[i]]);
                }
                return;
            }
            var margin = new Vector3(FaceCacheMargin + travel);
            entry.Faces ??= new int[MeshPairCache.FaceCapacity];
            entry.FacesMin = SearchMin - margin;
            entry.FacesMax = SearchMax + margin;
            entry.FaceCount = 0;
            entry.FacesOf = data;
            collecting = true;
            data.Overlap(entry.FacesMin, entry.FacesMax, ref this);
            collecting = false;
            // More triangles than the list holds: this step has seen them all, the next walks again.
            if (entry.FaceCount > MeshPairCache.FaceCapacity) entry.FacesOf = null;
        }

        /// <summary><see cref="OverlapsSearch"/> as one expression without short cuts.</summary>
        private readonly bool OverlapsSearchBits(in TriangleBvh.Triangle t)
        {
            Vector3 min = Vector3.Min(t.A, Vector3.Min(t.B, t.C)), max = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
            return (min.X <= SearchMax.X) & (max.X >= SearchMin.X) & (min.Y <= SearchMax.Y) & (max.Y >= SearchMin.Y)
                & (min.Z <= SearchMax.Z) & (max.Z >= SearchMin.Z);
        }

        private readonly bool OverlapsSearch(in TriangleBvh.Triangle t) =>
            TriangleBvh.BoxesOverlap(Vector3.Min(t.A, Vector3.Min(t.B, t.C)), Vector3.Max(t.A, Vector3.Max(t.B, t.C)), SearchMin, SearchMax);

        private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
            min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

        /// <summary>While <see cref="FindFaces"/> walks the tree over the grown box: triangles are kept
        /// for later steps, and only those overlapping the search box are processed now.</summary>
        private bool collecting;

        /// <summary>The shape's own box in mesh space, from its support points along the mesh axes: for a
        /// turned shape far tighter than its world box turned into mesh space (the box of a turned box),
        /// so the query meets fewer faces. The six points are kept, for voxel faces lie along those axes.
        /// Also the shape's bounding sphere, and how deep a corner can have come through a face since
        /// last step.</summary>
        private void MeasureShape(out Vector3 min, out Vector3 max)
        {
            JVector lowX, highX, lowY, highY, lowZ, highZ;
            if (cornerCount > 0)
            {
                // One pass over the corners for all six, the last of equals as Lowest takes it.
                lowX = highX = lowY = highY = lowZ = highZ = corners[0];
                for (int i = 1; i < cornerCount; i++)
                {
                    JVector c = corners[i];
                    if (c.X <= lowX.X) lowX = c;
                    if (c.X >= highX.X) highX = c;
                    if (c.Y <= lowY.Y) lowY = c;
                    if (c.Y >= highY.Y) highY = c;
                    if (c.Z <= lowZ.Z) lowZ = c;
                    if (c.Z >= highZ.Z) highZ = c;
                }
            }
            else
            {
                lowX = Lowest(-JVector.UnitX);
                highX = Lowest(JVector.UnitX);
                lowY = Lowest(-JVector.UnitY);
                highY = Lowest(JVector.UnitY);
                lowZ = Lowest(-JVector.UnitZ);
                highZ = Lowest(JVector.UnitZ);
            }
            lowestCache.Store(JVector.UnitX, lowX);
            lowestCache.Store(-JVector.UnitX, highX);
            lowestCache.Store(JVector.UnitY, lowY);
            lowestCache.Store(-JVector.UnitY, highY);
            lowestCache.Store(JVector.UnitZ, lowZ);
            lowestCache.Store(-JVector.UnitZ, highZ);
            min = new Vector3(lowX.X, lowY.Y, lowZ.Z);
            max = new Vector3(highX.X, highY.Y, highZ.Z);
            // The shape lies inside the sphere around its own (body-space) box, which is tighter than its
            // box in mesh space; a triangle farther from that sphere than this step's travel can give
            // neither a touching nor a speculative contact. The body-space box never changes, so it is
            // measured once per shape.
            boundCenter = (JVector.Transform(entry.ShapeBoxCenter, pose.Orientation) + pose.Position).ToN();
            float halfDiagonal = entry.ShapeBoxReach;
            boundReach = halfDiagonal + travel + PlaneContactSlack;
            // A corner can have come this far through a face since last step: moving and turning
            // at most this much, on top of a resting contact's sink.
            sunkLimit = 2 * RestingDepth + travel + pose.AngularVelocity.Length() * dt * halfDiagonal;
        }

        /// <summary>Keeps the triangles the shape can reach from their front, grouped later by plane.</summary>
        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            if (collecting)
            {
                if (entry.FaceCount < MeshPairCache.FaceCapacity) entry.Faces![entry.FaceCount] = index;
                entry.FaceCount++;
                if (!OverlapsSearch(triangle)) return true;
            }
            // A quad is taken whole at whichever half is met first.
            TriangleBvh.FaceKind kind = tree!.Kinds[index];
            if (kind == TriangleBvh.FaceKind.QuadSecond && quadDone == index) return true;
            if (kind == TriangleBvh.FaceKind.QuadFirst) quadDone = index + 1;
            // A quad's halves share one plane.
            JVector n = JVector.Cross((triangle.B - triangle.A).ToJ(), (triangle.C - triangle.A).ToJ());
            n *= 1f / n.Length();
            float offset = JVector.Dot(n, triangle.A.ToJ());
            // Faces are one-sided: a shape whose centre is behind this face belongs to the faces in front
            // of it, unless it was in front a step ago and is crossing the face right now, or was pushed
            // out along this normal last step: a deep landing (a tumbling shape pivoting on one corner)
            // can carry the centre through a thin voxel face before the solver lifts it back out.
            float side = JVector.Dot(center, n) - offset;
            bool entering = true;
            if (side < 0)
            {
                entering = side - JVector.Dot(pose.Velocity, n) * dt >= 0 || WasPushedAlong(n);
                // Nothing more to do with a face the centre is far behind.
                if (!entering && -side > boundReach + sunkLimit) return true;
            }
            FacePolygon face = kind switch
            {
                TriangleBvh.FaceKind.QuadFirst => FacePolygon.Quad(triangle, tree.Triangles[index + 1]),
                TriangleBvh.FaceKind.QuadSecond => FacePolygon.Quad(tree.Triangles[index - 1], triangle),
                _ => FacePolygon.Triangle(triangle),
            };
            if (side < 0)
            {
                // A centre inside the solid leaves it through a face it lies over.
                if (face.Contains(center, n)) NoteBehind(n, -side, entering);
                if (!entering) return true;
            }
            // A face whose box lies farther from the shape's sphere than its reach can touch it neither now
            // nor this step.
            Vector3 nearest = Vector3.Clamp(boundCenter, face.Min, face.Max);
            if (Vector3.DistanceSquared(nearest, boundCenter) > boundReach * boundReach) return true;
            if (faceCount < FaceCapacity) buffers.Faces[faceCount++] = new Face(face, n, offset);
            else ProcessFace(face, n); // more faces than a plane group holds: one at a time
            return true;
        }

        /// <summary>A face whose plane the shape's centre lies behind, within the shape's reach: where the
        /// centre may be inside the solid. The nearest such face, preferring one the shape is coming
        /// through or was pushed out of (its way in, so its way out).</summary>
        private JVector behindNormal;
        private float behindDistance;
        private bool behindEntering;
        private bool anyBehind;

        private void NoteBehind(JVector n, float distance, bool entering)
        {
            if (distance > boundReach + sunkLimit) return;
            bool better = !anyBehind || entering && !behindEntering || entering == behindEntering && distance < behindDistance;
            if (!better) return;
            anyBehind = true;
            behindNormal = n;
            behindDistance = distance;
            behindEntering = entering;
        }

        /// <summary>A shape whose centre ended up inside the solid (a spinning fragment landing on a
        /// pillar's corner, or one squeezed past a seam) has no face in front of it that can push it out:
        /// the faces it is behind ignore it and the ones in front push it further in. It is lifted out
        /// through the face noted by <see cref="NoteBehind"/> instead, when a ray from the centre along
        /// that face's normal leaves the solid: its deepest point along the normal is pushed to the
        /// plane the ray leaves through, and the contacts pushing any other way are dropped. This goes on
        /// in the following steps until that point is within two resting depths of the plane: a fragment
        /// wedged in a hole of its own size, its centre just back out, is held down again by the walls'
        /// friction otherwise.</summary>
        private void LeaveTheSolid()
        {
            JVector n;
            float plane;
            JVector lowest;
            if (anyBehind && tree!.TryExit(center.ToN(), behindNormal.ToN(), 2 * (boundReach + sunkLimit), out float exit))
            {
                n = behindNormal;
                plane = JVector.Dot(center, n) + exit;
                lowest = Lowest(-n);
            }
            else if (previous is { Leaving: true } last)
            {
                n = last.LeavingNormal;
                plane = last.LeavingPlane;
                lowest = Lowest(-n);
                if (plane - JVector.Dot(lowest, n) <= 2 * RestingDepth)
                {
                    entry.Leaving = false;
                    return;
                }
            }
            else
            {
                entry.Leaving = false;
                return;
            }
            entry.Leaving = true;
            entry.LeavingNormal = n;
            entry.LeavingPlane = plane;
            float depth = plane - JVector.Dot(lowest, n);
            ref MeshManifold kept = ref buffers.Kept;
            kept.Clear();
            for (int i = 0; i < Manifold.Count; i++)
                if (JVector.Dot(Manifold[i].Normal, n) > FaceCosine) kept.Add(Manifold[i]);
            kept.Add(new MeshContact(lowest + n * depth, lowest, n, depth));
            Manifold = kept;
        }

        /// <summary>How deep a face along <paramref name="n"/> may push: as deep as the shape can have come
        /// through it since last step, on top of how deep that face held it then. A large shape reaching
        /// across a thin wall lies far "under" the wall's inner face without having come through it, and
        /// pushed out along it the shape is flung off the wall tops it rests on.</summary>
        private readonly float AllowedDepth(JVector n)
        {
            float held = 0;
            if (previous is { } entry)
            {
                for (int i = 0; i < entry.Count; i++)
                    if (JVector.Dot(entry.Items[i].Normal, n) > FaceCosine) held = MathF.Max(held, entry.Items[i].Depth);
            }
            return sunkLimit + held;
        }

        /// <summary>Whether last step's contacts of this shape pushed it along the face normal <paramref name="n"/>.</summary>
        private readonly bool WasPushedAlong(JVector n)
        {
            if (previous is not { } entry) return false;
            for (int i = 0; i < entry.Count; i++)
                if (JVector.Dot(entry.Items[i].Normal, n) > FaceCosine) return true;
            return false;
        }

        /// <summary>The shape's support point along <paramref name="direction"/> (mesh space): the corner
        /// farthest along it, the last of equals as in Jitter's own point clouds.</summary>
        private readonly JVector Lowest(JVector direction)
        {
            if (cornerCount == 0)
            {
                shape.SupportMap(JVector.ConjugatedTransform(direction, pose.Orientation), out JVector s);
                return JVector.Transform(s, pose.Orientation) + pose.Position;
            }
            int best = 0;
            float bestDot = float.MinValue;
            for (int i = 0; i < cornerCount; i++)
            {
                float d = JVector.Dot(corners[i], direction);
                if (d < bestDot) continue;
                bestDot = d;
                best = i;
            }
            return corners[best];
        }

        /// <summary>Corners of a small point cloud the visitor turns into mesh space; larger hulls go
        /// through the shape's own support map.</summary>
        private const int CornerCapacity = 64;

        [InlineArray(CornerCapacity)]
        private struct Corners
        {
            private JVector first;
        }

        private readonly ref Corners corners => ref buffers.Corners;
        private int cornerCount;

        /// <summary>Turns the shape's corners into mesh space when it is a small point cloud.</summary>
        private void PlaceCorners()
        {
            if (!entry.CornersResolved)
            {
                entry.Corners = BodyCorners(shape);
                entry.CornersResolved = true;
            }
            if (entry.Corners is not { } body) return;
            JMatrix turn = JMatrix.CreateFromQuaternion(pose.Orientation);
            for (int i = 0; i < body.Length; i++) corners[i] = JVector.Transform(body[i], turn) + pose.Position;
            cornerCount = body.Length;
        }

        /// <summary>The corners of <paramref name="shape"/> in its body's space, when it is the point cloud
        /// of a hull collider (or such a cloud moved and turned within the body) of at most
        /// <see cref="CornerCapacity"/> corners; null otherwise.</summary>
        private static JVector[]? BodyCorners(RigidBodyShape shape)
        {
            if (shape.RigidBody.Tag is not PhysicsBody body) return null;
            ConvexHullData? hull = body.FindCollider(shape.ShapeId) switch
            {
                PhysicsConvexHull c => c.data,
                PhysicsVoxelMesh m => m.data?.ConvexHull,
                _ => null,
            };
            if (hull?.PointCloud is not { Length: > 0 and <= CornerCapacity } cloud) return null;
            switch (shape)
            {
                case PointCloudShape pc when pc.Shift == JVector.Zero:
                    return cloud;
                case TransformedShape { OriginalShape: PointCloudShape inner } moved when inner.Shift == JVector.Zero:
                    var placed = new JVector[cloud.Length];
                    JMatrix m = moved.Transformation;
                    for (int i = 0; i < cloud.Length; i++) placed[i] = JVector.Transform(cloud[i], m) + moved.Translation;
                    return placed;
                default:
                    return null;
            }
        }

        private const int TiltedDirections = 6;

        /// <summary>Cosine and sine of the six tilt directions, 60 degrees apart.</summary>
        private static readonly float[] tiltCos = [1f, 0.5f, -0.5f, -1f, -0.5f, 0.5f];
        private static readonly float[] tiltSin = [0f, 0.8660254f, 0.8660254f, 0f, -0.8660254f, -0.8660254f];

        /// <summary>The shape's support point along the inward normal tilted by <see cref="SupportTilt"/>
        /// toward the <paramref name="k"/>-th of six directions around it, <paramref name="t1"/> and
        /// <paramref name="t2"/> spanning the plane.</summary>
        private readonly JVector TiltedSupport(JVector n, JVector t1, JVector t2, int k) =>
            Lowest(-n + SupportTilt * (tiltCos[k] * t1 + tiltSin[k] * t2));

        [InlineArray(TiltedDirections)]
        private struct TiltedSupports
        {
            private JVector first;
        }

        /// <summary>The six <see cref="TiltedSupport"/> points around the inward normal of <paramref name="n"/>;
        /// for a small point cloud from one pass over its corners, each direction taking the last of
        /// equals as <see cref="Lowest"/> does.</summary>
        private readonly void FindTiltedSupports(JVector n, ref TiltedSupports result)
        {
            Tangents(n, out JVector t1, out JVector t2);
            if (cornerCount == 0)
            {
                for (int k = 0; k < TiltedDirections; k++) result[k] = TiltedSupport(n, t1, t2, k);
                return;
            }
            TiltedSupports directions = default;
            Span<float> bestDot = stackalloc float[TiltedDirections];
            Span<int> best = stackalloc int[TiltedDirections];
            for (int k = 0; k < TiltedDirections; k++)
            {
                directions[k] = -n + SupportTilt * (tiltCos[k] * t1 + tiltSin[k] * t2);
                bestDot[k] = float.MinValue;
                best[k] = 0;
            }
            for (int i = 0; i < cornerCount; i++)
            {
                JVector c = corners[i];
                for (int k = 0; k < TiltedDirections; k++)
                {
                    float d = JVector.Dot(c, directions[k]);
                    if (d < bestDot[k]) continue;
                    bestDot[k] = d;
                    best[k] = i;
                }
            }
            for (int k = 0; k < TiltedDirections; k++) result[k] = corners[best[k]];
        }

        private static void Tangents(JVector n, out JVector t1, out JVector t2)
        {
            t1 = MathHelper.CreateOrthonormal(n);
            t2 = JVector.Cross(n, t1);
        }

        /// <summary>The shape's lowest points along the last few face normals: voxel faces share six
        /// normals, and a hull's support map walks all its vertices.</summary>
        private struct LowestCache
        {
            private const int Size = 8;
            private const float SameDirection = 1 - 1e-6f;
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
                    // Normals of faces scaled by a voxel size miss the axes by a rounding step.
                    if (JVector.Dot(normals[i], n) < SameDirection) continue;
                    found = true;
                    return points[i];
                }
                found = false;
                return default;
            }

            public void Clear() => count = next = 0;

            public void Store(JVector n, JVector point)
            {
                normals[next] = n;
                points[next] = point;
                next = (next + 1) % Size;
                if (count < Size) count++;
            }
        }

    }
}
