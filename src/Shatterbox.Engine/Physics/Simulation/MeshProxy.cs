using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shatterbox.Engine.Physics.Simulation;

/// <summary>The single broad-phase entry of a <see cref="VoxelMeshCollider"/>: its world box. Pairs with
/// it are handled by <see cref="CollisionFilter"/>, which calls <see cref="Collide"/> on a physics
/// worker thread; everything read there is immutable during a step.</summary>
internal sealed class MeshProxy : IDynamicTreeProxy, IUpdatableBoundingBox, IRayCastable
{
    /// <summary>Penetration above which MPR results are refined with EPA: deep overlaps only.</summary>
    private const float EpaThreshold = 0.02f;

    private JBoundingBox worldBox;

    public MeshProxy(VoxelMeshCollider collider, PhysicsBody body)
    {
        Collider = collider;
        Body = body;
        Id = Jitter2.World.RequestId();
        Refresh();
    }

    public VoxelMeshCollider Collider { get; }

    public PhysicsBody Body { get; }

    public ulong Id { get; }

    /// <summary>Swapped by the main thread between steps only.</summary>
    public TriangleBvh? Data;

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
        Vector3 center = (root.Min + root.Max) * 0.5f, extents = (root.Max - root.Min) * 0.5f;
        GetFrame(out JVector framePosition, out JQuaternion frameOrientation);
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(frameOrientation.ToN());
        Vector3 wc = Vector3.Transform(center, m) + framePosition.ToN();
        Vector3 we = new(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        worldBox = new JBoundingBox((wc - we).ToJ(), (wc + we).ToJ());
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
    public bool Overlaps(RigidBodyShape shape)
    {
        if (Data is not { } data) return false;
        var visitor = new ShapeVisitor(this, shape, registerContacts: false);
        visitor.Run(data);
        return visitor.Found;
    }

    public void Collide(RigidBodyShape shape)
    {
        if (Data is not { } data) return;
        var visitor = new ShapeVisitor(this, shape, registerContacts: true);
        visitor.Run(data);
    }

    private struct ShapeVisitor : ITriangleVisitor
    {
        private readonly MeshProxy proxy;
        private readonly RigidBodyShape shape;
        private readonly bool register;
        private readonly JQuaternion meshOrientation;
        private readonly JVector meshPosition;
        private readonly JQuaternion relativeOrientation;
        private readonly JVector relativePosition;
        public bool Found;

        public ShapeVisitor(MeshProxy proxy, RigidBodyShape shape, bool registerContacts)
        {
            this.proxy = proxy;
            this.shape = shape;
            register = registerContacts;
            RigidBody other = shape.RigidBody;
            proxy.GetFrame(out meshPosition, out meshOrientation);
            // The other shape in mesh space: the narrow phase then runs with the triangle at the origin frame.
            relativeOrientation = JQuaternion.ConjugateMultiply(meshOrientation, other.Orientation);
            relativePosition = JVector.ConjugatedTransform(other.Position - meshPosition, meshOrientation);
            Found = false;
        }

        public void Run(TriangleBvh data)
        {
            // The shape's world box, taken into mesh space (box of the rotated box).
            JBoundingBox wb = shape.WorldBoundingBox;
            Vector3 c = ((wb.Min + wb.Max) * 0.5f).ToN(), e = ((wb.Max - wb.Min) * 0.5f).ToN();
            Matrix4x4 inv = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(meshOrientation.ToN()));
            Vector3 lc = Vector3.Transform(c - meshPosition.ToN(), inv);
            Vector3 le = new(
                MathF.Abs(inv.M11) * e.X + MathF.Abs(inv.M21) * e.Y + MathF.Abs(inv.M31) * e.Z,
                MathF.Abs(inv.M12) * e.X + MathF.Abs(inv.M22) * e.Y + MathF.Abs(inv.M32) * e.Z,
                MathF.Abs(inv.M13) * e.X + MathF.Abs(inv.M23) * e.Y + MathF.Abs(inv.M33) * e.Z);
            data.Overlap(lc - le, lc + le, ref this);
        }

        public bool Visit(int index, in TriangleBvh.Triangle triangle)
        {
            var support = new TriangleSupport { A = triangle.A.ToJ(), B = triangle.B.ToJ(), C = triangle.C.ToJ() };
            if (!register)
            {
                Found = NarrowPhase.Overlap(support, shape, relativeOrientation, relativePosition);
                return !Found;
            }

            if (!NarrowPhase.MprEpa(support, shape, relativeOrientation, relativePosition,
                    out JVector pA, out JVector pB, out JVector normal, out _, EpaThreshold))
                return true;

            // A shape behind a triangle is handled by the triangles facing it; pushing it through
            // this one would drag it into the mesh.
            JVector faceNormal = JVector.Cross(support.B - support.A, support.C - support.A);
            if (JVector.Dot(normal, faceNormal) < 0) return true;

            Found = true;
            JVector wA = JVector.Transform(pA, meshOrientation) + meshPosition;
            JVector wB = JVector.Transform(pB, meshOrientation) + meshPosition;
            JVector wn = JVector.Transform(normal, meshOrientation);
            // One arbiter per (mesh collider, shape): the arbiter keeps the best four points across triangles.
            proxy.Body.World.Jitter.RegisterContact(proxy.Id, shape.ShapeId, proxy.Body.Rigid, shape.RigidBody,
                wA, wB, wn, ContactData.SolveMode.None);
            return true;
        }
    }
}
