using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>The single broad-phase entry of a <see cref="PhysicsVoxelMesh"/>: its world box. Pairs with
/// it are handled by <see cref="CollisionFilter"/>, which calls <see cref="Collide"/> on a physics
/// worker thread; everything read there is immutable during a step.</summary>
internal sealed partial class MeshProxy : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable
{
    /// <summary>How far around the mesh bodies are handed to the filter: one fixed step at 30 m/s.</summary>
    internal const float SpeculativeMargin = 30f * PhysicsWorld.FixedTimeStep;

    private JBoundingBox worldBox;

    public MeshProxy(PhysicsVoxelMesh collider, PhysicsBody body)
    {
        Collider = collider;
        Body = body;
        Id = Jitter2.World.RequestId();
        Refresh();
    }

    public PhysicsVoxelMesh Collider { get; }

    public PhysicsBody Body { get; }

    public ulong Id { get; }

    private TriangleBvh? data;

    /// <summary>Swapped by the main thread between steps only; the cached contacts go with the old surface.</summary>
    public TriangleBvh? Data
    {
        get => data;
        set
        {
            data = value;
            Cache.Clear();
        }
    }

    /// <summary>Swaps in a surface equal to the current one outside the mesh-space box
    /// (<paramref name="changedMin"/>, <paramref name="changedMax"/>): only contacts found near it are
    /// forgotten. Main thread, between steps.</summary>
    public void ReplaceData(TriangleBvh? value, Vector3 changedMin, Vector3 changedMax)
    {
        data = value;
        Cache.Forget(changedMin, changedMax);
    }

    /// <summary>Contacts of shapes resting on this mesh, reused while they stay put.</summary>
    public MeshPairCache Cache { get; } = new();

    public int NodePtr { get; set; }

    /// <summary>The mesh frame in world space: the body pose followed by the collider's offset.</summary>
    public void GetFrame(out JVector position, out JQuaternion orientation)
    {
        JQuaternion bodyOrientation = Body.Rigid.Orientation;
        orientation = bodyOrientation * Collider.OffsetRotation.ToJ();
        position = Body.Rigid.Position + JVector.Transform(Collider.OffsetPosition.ToJ(), bodyOrientation);
    }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => Body.Rigid.Velocity;

    public JBoundingBox WorldBoundingBox => worldBox;

    public void UpdateWorldBoundingBox(float dt) => Refresh();

    /// <summary>Recomputes the world box from the mesh bounds and the body pose.</summary>
    public void Refresh()
    {
        if (Data is not { NodeCount: > 0 } data)
        {
            // An empty mesh still needs a valid box in the tree; a point at the body origin.
            GetFrame(out JVector p, out _);
            worldBox = new JBoundingBox(p, p);
            return;
        }
        ref readonly var root = ref data.Nodes[0];
        GetFrame(out JVector framePosition, out JQuaternion frameOrientation);
        JBoundingBox box = JitterMath.TransformBox(root.Min, root.Max, framePosition, frameOrientation);
        // Jitter hands a pair to the filter only while both world boxes overlap; the margin lets a fast
        // body reach the filter one step before it arrives, so its speculative contact can stop it.
        var margin = new JVector(SpeculativeMargin);
        worldBox = new JBoundingBox(box.Min - margin, box.Max + margin);
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0;
        if (Data is not { } data) return false;
        GetFrame(out JVector framePosition, out JQuaternion q);
        JVector lo = JVector.ConjugatedTransform(origin - framePosition, q);
        JVector ld = JVector.ConjugatedTransform(direction, q);
        if (!data.Raycast(lo.ToN(), ld.ToN(), float.MaxValue, out float t, out Vector3 n)) return false;
        lambda = t;
        normal = JVector.Transform(n.ToJ(), q);
        return true;
    }

    /// <summary>Contacts (or, for triggers, overlap) of <paramref name="shape"/> against the triangles
    /// under its box. Worker thread.</summary>
    [CallableFromWorker]
    public bool Overlaps(RigidBodyShape shape)
    {
        if (Data is not { } data) return false;
        var visitor = new OverlapVisitor(this, shape);
        visitor.Run(data);
        return visitor.Found;
    }

    /// <summary>Registers up to four contacts of <paramref name="shape"/> with the triangles under its
    /// swept box: touching triangles push along their face normal, triangles the shape would reach
    /// during the next step get a speculative contact, so small fast bodies cannot pass a face.</summary>
    [CallableFromWorker]
    [SkipLocalsInit]
    public void Collide(RigidBodyShape shape, float dt, long step)
    {
        if (Data is not { } mesh) return;
        MeshPairCache.Entry entry = Cache.Get(shape.ShapeId);
        var visitor = new ContactVisitor(this, shape, dt, entry, step);
        bool resting = visitor.IsResting(shape);
        if (resting && entry.Matches(step, visitor.ShapePosition, visitor.ShapeOrientation))
        {
            // Still where its contacts were found: the same contacts again, without walk or narrow phase.
            entry.Step = step;
            Register(shape, visitor.MeshPosition, visitor.MeshOrientation, entry.Items, entry.Count);
            return;
        }
        visitor.Run(mesh);
        visitor.Manifold.Reduce();
        entry.Step = step;
        entry.Valid = resting;
        entry.SearchMin = visitor.SearchMin;
        entry.SearchMax = visitor.SearchMax;
        entry.Position = visitor.ShapePosition;
        entry.Orientation = visitor.ShapeOrientation;
        entry.Count = visitor.Manifold.Count;
        for (int i = 0; i < entry.Count; i++) entry.Items[i] = visitor.Manifold[i];
        Register(shape, visitor.MeshPosition, visitor.MeshOrientation, entry.Items, entry.Count);
    }

    private void Register(RigidBodyShape shape, JVector meshPosition, JQuaternion meshOrientation, ReadOnlySpan<MeshContact> contacts, int count)
    {
        if (count == 0) return;
        World jitter = Body.World.Jitter;
        // One arbiter per (mesh collider, shape); its persistent manifold keeps the points warm. Looked
        // up once: every lookup takes the world's arbiter lock, which all worker threads share.
        jitter.GetOrCreateArbiter(Id, shape.ShapeId, Body.Rigid, shape.RigidBody, out Arbiter arbiter);
        // A mesh that is not turned (most static ones) keeps mesh space parallel to world space.
        bool turned = !JitterMath.IsIdentity(meshOrientation);
        for (int i = 0; i < count; i++)
        {
            ref readonly MeshContact c = ref contacts[i];
            if (!turned)
            {
                jitter.RegisterContact(arbiter, c.OnMesh + meshPosition, c.OnShape + meshPosition, c.Normal, ContactData.SolveMode.None);
                continue;
            }
            JVector wA = JVector.Transform(c.OnMesh, meshOrientation) + meshPosition;
            JVector wB = JVector.Transform(c.OnShape, meshOrientation) + meshPosition;
            JVector wn = JVector.Transform(c.Normal, meshOrientation);
            jitter.RegisterContact(arbiter, wA, wB, wn, ContactData.SolveMode.None);
        }
    }

    /// <summary>The other shape's pose in mesh space, where the narrow phase runs with each triangle at the origin.</summary>
    private readonly struct RelativePose
    {
        public readonly JQuaternion Orientation;
        public readonly JVector Position;
        public readonly JVector Velocity;
        public readonly JVector AngularVelocity;

        public RelativePose(MeshProxy proxy, RigidBodyShape shape)
        {
            RigidBody other = shape.RigidBody;
            proxy.GetFrame(out JVector meshPosition, out JQuaternion meshOrientation);
            if (JitterMath.IsIdentity(meshOrientation))
            {
                Orientation = other.Orientation;
                Position = other.Position - meshPosition;
                Velocity = other.Velocity - proxy.Body.Rigid.Velocity;
                AngularVelocity = other.AngularVelocity;
            }
            else
            {
                Orientation = JQuaternion.ConjugateMultiply(meshOrientation, other.Orientation);
                Position = JVector.ConjugatedTransform(other.Position - meshPosition, meshOrientation);
                Velocity = JVector.ConjugatedTransform(other.Velocity - proxy.Body.Rigid.Velocity, meshOrientation);
                AngularVelocity = JVector.ConjugatedTransform(other.AngularVelocity, meshOrientation);
            }
            MeshOrientation = meshOrientation;
            MeshPosition = meshPosition;
        }

        public readonly JQuaternion MeshOrientation;
        public readonly JVector MeshPosition;

        /// <summary>The shape's world box taken into mesh space (box of the rotated box), grown along
        /// <paramref name="sweep"/> (mesh space).</summary>
        public void QueryBox(RigidBodyShape shape, Vector3 sweep, out Vector3 min, out Vector3 max)
        {
            JBoundingBox wb = shape.WorldBoundingBox;
            Vector3 c = ((wb.Min + wb.Max) * 0.5f).ToN(), e = ((wb.Max - wb.Min) * 0.5f).ToN();
            Matrix4x4 inv = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(MeshOrientation.ToN()));
            Vector3 lc = Vector3.Transform(c - MeshPosition.ToN(), inv);
            Vector3 le = new(
                MathF.Abs(inv.M11) * e.X + MathF.Abs(inv.M21) * e.Y + MathF.Abs(inv.M31) * e.Z,
                MathF.Abs(inv.M12) * e.X + MathF.Abs(inv.M22) * e.Y + MathF.Abs(inv.M32) * e.Z,
                MathF.Abs(inv.M13) * e.X + MathF.Abs(inv.M23) * e.Y + MathF.Abs(inv.M33) * e.Z);
            min = Vector3.Min(lc - le, lc - le + sweep);
            max = Vector3.Max(lc + le, lc + le + sweep);
        }
    }

    [CallableFromWorker]
    private struct OverlapVisitor(MeshProxy proxy, RigidBodyShape shape) : ITriangleVisitor
    {
        private readonly RelativePose pose = new(proxy, shape);
        public bool Found;

        public void Run(TriangleBvh data)
        {
            pose.QueryBox(shape, Vector3.Zero, out Vector3 min, out Vector3 max);
            data.Overlap(min, max, ref this);
        }

        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            var support = new TriangleSupport { A = triangle.A.ToJ(), B = triangle.B.ToJ(), C = triangle.C.ToJ() };
            Found = NarrowPhase.Overlap(support, shape, pose.Orientation, pose.Position);
            return !Found;
        }
    }
}
