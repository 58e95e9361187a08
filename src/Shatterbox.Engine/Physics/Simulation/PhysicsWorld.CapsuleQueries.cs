using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Engine.Physics.Simulation;

// Capsule casts and overlaps: what a character capsule needs to move through the world without a body.
public sealed partial class PhysicsWorld
{
    /// <summary>A capsule this close to a collider touches it: casts stop within this gap and
    /// overlaps report only what lies deeper.</summary>
    public const float ContactTolerance = 2e-4f;

    /// <summary>Steps of the time-of-impact search per collider or triangle. The search only ever
    /// moves forward to a point the capsule can reach without touching, so a search cut short stops
    /// early instead of passing through.</summary>
    private const int MaxCastIterations = 32;

    private readonly List<IDynamicTreeProxy> capsuleScratch = [];

    /// <summary>The first collider a capsule meets when it moves by up to <paramref name="maxDistance"/>
    /// along <paramref name="direction"/>. The capsule is every point within <paramref name="radius"/>
    /// of the segment <paramref name="point1"/>–<paramref name="point2"/> (equal points make a sphere).
    /// The hit's distance is how far the capsule gets before it touches, its point the touched point of
    /// the collider and its normal the collider's surface normal there. A collider the capsule already
    /// touches or overlaps is hit at distance 0 when the move goes into it and passed when the move
    /// leaves or slides along it, so a capsule resting on a floor can slide over it and one stuck in a
    /// wall can back out. Mesh colliders are one-sided: a triangle the capsule's middle is behind is
    /// passed. <paramref name="layerMask"/> selects body layers, <paramref name="filter"/> (if given)
    /// keeps the colliders it returns true for, triggers follow <see cref="queriesHitTriggers"/>.
    /// Main thread, not during <see cref="Step"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, out PhysicsRayHit hit,
        int layerMask = DefaultRaycastLayers, Predicate<PhysicsShape>? filter = null)
    {
        ThrowIfDisposed();
        hit = default;
        CheckCapsule(point1, point2, radius);
        JitterMath.RequireFinite(direction, nameof(direction));
        if (!float.IsFinite(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "distance must be finite and not negative");
        float length = direction.Length();
        if (length <= 0) throw new ArgumentException("The cast direction must not be zero.", nameof(direction));
        Vector3 motion = direction / length * maxDistance;
        if (maxDistance == 0) return false;

        float reach = radius + ContactTolerance;
        Vector3 min = Vector3.Min(Vector3.Min(point1, point2), Vector3.Min(point1, point2) + motion) - new Vector3(reach);
        Vector3 max = Vector3.Max(Vector3.Max(point1, point2), Vector3.Max(point1, point2) + motion) + new Vector3(reach);
        capsuleScratch.Clear();
        Jitter.DynamicTree.Query(capsuleScratch, new JBoundingBox(min.ToJ(), max.ToJ()));

        var cast = new CastState { Best = 1f, Facing = -1f, Same = ContactTolerance / maxDistance };
        foreach (IDynamicTreeProxy proxy in capsuleScratch)
        {
            if (ColliderOf(proxy) is not { } collider || !Accepts(collider, layerMask) || filter?.Invoke(collider) == false) continue;
            bool closer = proxy switch
            {
                RigidBodyShape shape => CastConvex(shape, point1, point2, radius, motion, ref cast),
                MeshProxy mesh => CastMesh(mesh, point1, point2, radius, motion, ref cast),
                _ => false,
            };
            if (closer) cast.Collider = collider;
        }
        if (cast.Collider is null) return false;
        hit = new PhysicsRayHit(cast.Point, cast.Normal, cast.Best * maxDistance, cast.Collider);
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> every collider the capsule (as in
    /// <see cref="CapsuleCast"/>) overlaps by more than <see cref="ContactTolerance"/>, once each, with
    /// the push that separates them, and returns how many were added. Mesh colliders report their
    /// deepest front-facing triangle. Main thread, not during <see cref="Step"/>.</summary>
    public int OverlapCapsule(Vector3 point1, Vector3 point2, float radius, List<PhysicsPenetration> results,
        int layerMask = AllLayers, Predicate<PhysicsShape>? filter = null)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(results);
        CheckCapsule(point1, point2, radius);

        Vector3 reach = new(radius + ContactTolerance);
        capsuleScratch.Clear();
        Jitter.DynamicTree.Query(capsuleScratch, new JBoundingBox((Vector3.Min(point1, point2) - reach).ToJ(), (Vector3.Max(point1, point2) + reach).ToJ()));
        int added = 0;
        foreach (IDynamicTreeProxy proxy in capsuleScratch)
        {
            if (ColliderOf(proxy) is not { } collider || !Accepts(collider, layerMask) || filter?.Invoke(collider) == false) continue;
            float gap;
            Vector3 normal, point;
            switch (proxy)
            {
                case RigidBodyShape shape:
                    if (!ConvexGap(shape, point1, point2, radius, out gap, out normal, out point)) continue;
                    break;
                case MeshProxy mesh:
                    if (!MeshDeepest(mesh, point1, point2, radius, out gap, out normal, out point)) continue;
                    break;
                default:
                    continue;
            }
            if (gap >= -ContactTolerance) continue;
            results.Add(new PhysicsPenetration(point, normal, -gap, collider));
            added++;
        }
        return added;
    }

    private static void CheckCapsule(Vector3 point1, Vector3 point2, float radius)
    {
        JitterMath.RequireFinite(point1, nameof(point1));
        JitterMath.RequireFinite(point2, nameof(point2));
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be finite and not negative");
    }

    /// <summary>The earliest contact found so far, as a fraction of the motion, and how squarely it
    /// faces the motion.</summary>
    private struct CastState
    {
        public float Best;
        public float Facing;

        /// <summary>A touching distance as a fraction of the motion.</summary>
        public float Same;
        public Vector3 Point, Normal;
        public PhysicsShape? Collider;
    }

    /// <summary>Whether a contact at <paramref name="t"/> facing the motion by <paramref name="facing"/>
    /// (its normal against the unit motion) comes before the best one so far. Contacts within
    /// <paramref name="same"/> of each other (a touching distance) happen at the same moment: a capsule
    /// standing on a floor against the edge of a step touches both at once, and the one that counts is
    /// the face that meets the motion most squarely (the floor, for a move down).</summary>
    private static bool Sooner(float t, float facing, float best, float bestFacing, float same) =>
        t < best - same || t <= best + same && facing > bestFacing;

    /// <summary>Signed gap between the capsule and a convex shape (negative: overlap), the shape's
    /// surface normal toward the capsule and the shape's nearest (or deepest) point, in world space.
    /// The core segment's distance is exact for boxes and hulls; only an overlapping core needs the
    /// penetration search on the rounded capsule.</summary>
    private static bool ConvexGap(RigidBodyShape shape, Vector3 point1, Vector3 point2, float radius, out float gap, out Vector3 normal, out Vector3 point)
    {
        Vector3 mid = (point1 + point2) * 0.5f, half = (point2 - point1) * 0.5f;
        var rigid = shape.RigidBody;
        JVector position = rigid.Position - mid.ToJ();
        JQuaternion orientation = rigid.Orientation;
        var core = new CapsuleGeometry.SegmentSupport(half, 0);
        if (NarrowPhase.Distance(core, shape, orientation, position, out _, out JVector onShape, out JVector toShape, out float distance) && distance > 0)
        {
            gap = distance - radius;
            normal = -toShape.ToN();
            point = onShape.ToN() + mid;
            return true;
        }
        var capsule = new CapsuleGeometry.SegmentSupport(half, MathF.Max(radius, ContactTolerance));
        if (NarrowPhase.MprEpa(capsule, shape, orientation, position, out _, out JVector deepest, out JVector separating, out float depth))
        {
            gap = -depth;
            normal = -separating.ToN();
            point = deepest.ToN() + mid;
            return true;
        }
        gap = 0;
        normal = point = default;
        return false;
    }

    /// <summary>Moves the earliest contact of <paramref name="cast"/> forward to this shape when the
    /// capsule meets it sooner; true when it did.</summary>
    private static bool CastConvex(RigidBodyShape shape, Vector3 point1, Vector3 point2, float radius, Vector3 motion, ref CastState cast)
    {
        float t = 0;
        for (int i = 0; ; i++)
        {
            Vector3 offset = motion * t;
            if (!ConvexGap(shape, point1 + offset, point2 + offset, radius, out float gap, out Vector3 normal, out Vector3 point)) return false;
            float approach = -Vector3.Dot(motion, normal);
            if (gap <= ContactTolerance || i >= MaxCastIterations)
            {
                float facing = approach / motion.Length();
                if (approach <= 0 || !Sooner(t, facing, cast.Best, cast.Facing, cast.Same)) return false;
                cast.Best = t;
                cast.Facing = facing;
                cast.Point = point;
                cast.Normal = normal;
                return true;
            }
            if (!Advance(ref t, gap, approach, cast.Best + cast.Same)) return false;
        }
    }

    /// <summary>One step of conservative advancement: the gap between convex sets under translation is
    /// convex in time, so stepping by gap ÷ closing speed never passes the first contact.</summary>
    private static bool Advance(ref float t, float gap, float approach, float latest)
    {
        if (approach <= 0) return false;
        t += (gap - ContactTolerance * 0.5f) / approach;
        return t <= 1 && t <= latest;
    }

    private static bool CastMesh(MeshProxy mesh, Vector3 point1, Vector3 point2, float radius, Vector3 motion, ref CastState cast)
    {
        if (mesh.Data is not { } data) return false;
        var frame = new MeshFrame(mesh);
        var visitor = new CastVisitor(frame.ToLocal(point1), frame.ToLocal(point2), radius, frame.DirectionToLocal(motion), cast.Best, cast.Facing, cast.Same);
        Vector3 a = visitor.P1, b = visitor.P2, m = visitor.Motion, reach = new(radius + ContactTolerance);
        data.Overlap(Vector3.Min(Vector3.Min(a, b), Vector3.Min(a, b) + m) - reach, Vector3.Max(Vector3.Max(a, b), Vector3.Max(a, b) + m) + reach, ref visitor);
        if (!visitor.Found) return false;
        cast.Best = visitor.Best;
        cast.Facing = visitor.Facing;
        cast.Point = frame.ToWorld(visitor.Point);
        cast.Normal = frame.DirectionToWorld(visitor.Normal);
        return true;
    }

    private static bool MeshDeepest(MeshProxy mesh, Vector3 point1, Vector3 point2, float radius, out float gap, out Vector3 normal, out Vector3 point)
    {
        gap = 0;
        normal = point = default;
        if (mesh.Data is not { } data) return false;
        var frame = new MeshFrame(mesh);
        var visitor = new DeepestVisitor(frame.ToLocal(point1), frame.ToLocal(point2), radius);
        Vector3 reach = new(radius + ContactTolerance);
        data.Overlap(Vector3.Min(visitor.P1, visitor.P2) - reach, Vector3.Max(visitor.P1, visitor.P2) + reach, ref visitor);
        if (!visitor.Found) return false;
        gap = visitor.Gap;
        normal = frame.DirectionToWorld(visitor.Normal);
        point = frame.ToWorld(visitor.Point);
        return true;
    }

    /// <summary>A mesh collider's frame in world space; queries run in mesh space, where the triangles are.</summary>
    private readonly struct MeshFrame
    {
        private readonly Vector3 position;
        private readonly Quaternion orientation;

        public MeshFrame(MeshProxy mesh)
        {
            mesh.GetFrame(out JVector p, out JQuaternion q);
            position = p.ToN();
            orientation = q.ToN();
        }

        public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - position, Quaternion.Conjugate(orientation));

        public Vector3 DirectionToLocal(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(orientation));

        public Vector3 ToWorld(Vector3 local) => Vector3.Transform(local, orientation) + position;

        public Vector3 DirectionToWorld(Vector3 local) => Vector3.Transform(local, orientation);
    }

    /// <summary>The gap between the capsule and one triangle (mesh space), false for a triangle the
    /// capsule's middle is behind. Where the core meets the triangle the push is along the face normal,
    /// deep enough to lift the core's lower end out of the face.</summary>
    private static bool TriangleGap(Vector3 p1, Vector3 p2, float radius, in TriangleBvh.Triangle triangle, out float gap, out Vector3 normal, out Vector3 point)
    {
        gap = 0;
        normal = point = default;
        Vector3 n = Vector3.Cross(triangle.B - triangle.A, triangle.C - triangle.A);
        float area = n.Length();
        if (area <= 1e-12f) return false;
        n /= area;
        if (Vector3.Dot((p1 + p2) * 0.5f - triangle.A, n) < 0) return false;
        float distanceSquared = CapsuleGeometry.SegmentTriangle(p1, p2, triangle, n, out Vector3 onSegment, out point);
        float distance = MathF.Sqrt(distanceSquared);
        if (distance > 1e-6f)
        {
            gap = distance - radius;
            normal = (onSegment - point) / distance;
        }
        else
        {
            float lowest = MathF.Min(Vector3.Dot(p1 - triangle.A, n), Vector3.Dot(p2 - triangle.A, n));
            gap = MathF.Min(lowest, 0) - radius;
            normal = n;
        }
        return true;
    }

    /// <summary>Distance between the boxes around the segment and the triangle, a lower bound of the
    /// distance between the two, and the unit direction from the segment's box toward the triangle's
    /// (zero when they overlap).</summary>
    private static float BoxDistance(Vector3 p1, Vector3 p2, in TriangleBvh.Triangle triangle, out Vector3 toward)
    {
        Vector3 segmentMin = Vector3.Min(p1, p2), segmentMax = Vector3.Max(p1, p2);
        Vector3 triangleMin = Vector3.Min(triangle.A, Vector3.Min(triangle.B, triangle.C));
        Vector3 triangleMax = Vector3.Max(triangle.A, Vector3.Max(triangle.B, triangle.C));
        Vector3 ahead = Vector3.Max(Vector3.Zero, triangleMin - segmentMax), behind = Vector3.Max(Vector3.Zero, segmentMin - triangleMax);
        Vector3 apart = ahead - behind;
        float distance = apart.Length();
        toward = distance > 0 ? apart / distance : Vector3.Zero;
        return distance;
    }

    private struct CastVisitor(Vector3 p1, Vector3 p2, float radius, Vector3 motion, float best, float facing, float same) : ITriangleVisitor
    {
        public readonly Vector3 P1 = p1, P2 = p2, Motion = motion;
        private readonly float length = motion.Length();
        private readonly float same = same;
        public float Best = best;
        public float Facing = facing;
        public Vector3 Point, Normal;
        public bool Found;

        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            Vector3 n = Vector3.Cross(triangle.B - triangle.A, triangle.C - triangle.A);
            // Faces turned away from the capsule's middle (the far side of a floor) go first, unscaled.
            if (Vector3.Dot((P1 + P2) * 0.5f - triangle.A, n) < 0) return true;
            float area = n.Length();
            if (area <= 1e-12f) return true;
            n /= area;

            // The triangle is never nearer than its plane: skip what the capsule cannot reach by the
            // best contact so far, and start the search where the plane comes within touching range.
            float planeGap = MathF.Min(Vector3.Dot(P1 - triangle.A, n), Vector3.Dot(P2 - triangle.A, n)) - radius;
            float towardPlane = -Vector3.Dot(Motion, n);
            float t = 0;
            if (planeGap > ContactTolerance)
            {
                if (towardPlane <= 0) return true;
                t = (planeGap - ContactTolerance) / towardPlane;
                if (t > 1 || t > Best + same) return true;
            }
            else if (towardPlane <= 0 && planeGap > -ContactTolerance)
            {
                // Resting on the plane and not pressing into it: sliding over the face.
                return true;
            }

            // The boxes of the core and the triangle are never farther apart than the shapes
            // themselves, and their distance is convex in time too: the same advancement on the boxes
            // first is a cheap safe way past the many triangles of a voxel floor that lie beside the
            // capsule rather than under it.
            for (int i = 0; i < MaxCastIterations; i++)
            {
                Vector3 offset = Motion * t;
                float roughGap = BoxDistance(P1 + offset, P2 + offset, triangle, out Vector3 toward) - radius;
                if (roughGap <= ContactTolerance) break;
                if (!Advance(ref t, roughGap, Vector3.Dot(Motion, toward), Best + same)) return true;
            }
            for (int i = 0; ; i++)
            {
                Vector3 offset = Motion * t;
                if (!TriangleGap(P1 + offset, P2 + offset, radius, triangle, out float gap, out Vector3 normal, out Vector3 point)) return true;
                float approach = -Vector3.Dot(Motion, normal);
                if (gap <= ContactTolerance || i >= MaxCastIterations)
                {
                    float facing = approach / length;
                    if (approach <= 0 || !Sooner(t, facing, Best, Facing, same)) return true;
                    Best = t;
                    Facing = facing;
                    Point = point;
                    Normal = normal;
                    Found = true;
                    return true;
                }
                if (!Advance(ref t, gap, approach, Best + same)) return true;
            }
        }
    }

    private struct DeepestVisitor(Vector3 p1, Vector3 p2, float radius) : ITriangleVisitor
    {
        public readonly Vector3 P1 = p1, P2 = p2;
        public float Gap = float.MaxValue;
        public Vector3 Point, Normal;
        public bool Found;

        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            float roughGap = BoxDistance(P1, P2, triangle, out _) - radius;
            if (roughGap >= -ContactTolerance || roughGap >= Gap) return true;
            if (!TriangleGap(P1, P2, radius, triangle, out float gap, out Vector3 normal, out Vector3 point) || gap >= Gap) return true;
            Gap = gap;
            Point = point;
            Normal = normal;
            Found = true;
            return true;
        }
    }
}
