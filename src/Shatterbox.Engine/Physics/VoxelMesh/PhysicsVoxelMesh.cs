using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics.VoxelMesh;

/// <summary>A triangle-mesh collider for voxel objects, in body space. The mesh is one broad-phase entry
/// whose pairs are tested against the triangles of a <see cref="TriangleBvh"/>, so replacing the mesh
/// after a hit costs one pointer swap and one tree update instead of a proxy per triangle.
/// On a static or kinematic body the triangles collide; on a dynamic body (or with <see cref="convex"/>)
/// the collider is the hull of the mesh's vertices, because the solver needs a convex shape with mass.
/// Main thread only; build the <see cref="TriangleBvh"/> in a job.</summary>
public sealed class PhysicsVoxelMesh : PhysicsShape
{
    private TriangleBvh? mesh;
    private bool convexValue;
    private MeshProxy? proxy;

    /// <summary>The collision mesh. Setting it swaps the structure in place (O(1) and one proxy update);
    /// null collides with nothing.</summary>
    public TriangleBvh? data
    {
        get => mesh;
        set
        {
            FrameThread.Assert("PhysicsVoxelMesh.data");
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            if (proxy != null && body is { } owner && !UsesHull(owner))
            {
                // The old surface's contacts go with it; the next step finds the new surface's own.
                ReleaseContacts(owner);
                proxy.Data = value;
                proxy.Refresh();
                owner.World.Jitter.DynamicTree.Update(proxy);
                return;
            }
            Rebuild();
        }
    }

    /// <summary>Swaps in a mesh whose surface equals the current one outside the mesh-space box
    /// (<paramref name="changedMin"/>, <paramref name="changedMax"/>), as after a hit carved cells out:
    /// bodies resting elsewhere on the mesh keep their contacts and stay asleep.</summary>
    public void ReplaceData(TriangleBvh? value, System.Numerics.Vector3 changedMin, System.Numerics.Vector3 changedMax)
    {
        FrameThread.Assert("PhysicsVoxelMesh.ReplaceData");
        if (ReferenceEquals(mesh, value)) return;
        if (proxy == null || body is not { } owner || UsesHull(owner) || mesh == null || value == null)
        {
            data = value;
            return;
        }
        mesh = value;
        ReleaseContacts(owner, changedMin, changedMax);
        proxy.ReplaceData(value, changedMin, changedMax);
        proxy.Refresh();
        owner.World.Jitter.DynamicTree.Update(proxy);
    }

    /// <summary>Collide as the hull of the mesh even on static and kinematic bodies.</summary>
    public bool convex
    {
        get => convexValue;
        set
        {
            if (convexValue == value) return;
            convexValue = value;
            Rebuild();
        }
    }

    /// <summary>Where the mesh's own frame sits in body space; a voxel object's mesh lives on a child
    /// placed at its pivot, while the body sits on the parent.</summary>
    public void SetOffset(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        JitterMath.RequireFinite(position, nameof(position));
        if (OffsetPosition == position && OffsetRotation == rotation) return;
        OffsetPosition = position;
        OffsetRotation = rotation;
        if (proxy != null && body is { } owner)
        {
            proxy.Refresh();
            owner.World.Jitter.DynamicTree.Update(proxy);
        }
        else
        {
            Rebuild();
        }
    }

    public System.Numerics.Vector3 OffsetPosition { get; private set; }

    public System.Numerics.Quaternion OffsetRotation { get; private set; } = System.Numerics.Quaternion.Identity;

    internal override ulong Id => proxy?.Id ?? base.Id;

    internal MeshProxy? Proxy => proxy;

    private bool UsesHull(PhysicsBody owner) => convexValue || owner.BodyType == PhysicsBodyType.Dynamic;

    private protected override RigidBodyShape? CreateShape()
    {
        if (mesh == null || mesh.TriangleCount == 0) return null;
        // Built lazily on the main thread only when the bake did not include it.
        ConvexHullData? hull = mesh.ConvexHull ?? mesh.HullOnDemand();
        var shape = hull?.CreateShape();
        if (shape is null) return null;
        return OffsetPosition == System.Numerics.Vector3.Zero && OffsetRotation.IsIdentity
            ? shape
            : new TransformedShape(shape, OffsetPosition.ToJ(), JMatrix.CreateFromQuaternion(OffsetRotation.ToJ()));
    }

    internal override void Attach(PhysicsBody owner)
    {
        if (UsesHull(owner))
        {
            base.Attach(owner);
            return;
        }
        proxy = new MeshProxy(this, owner) { Data = mesh };
        proxy.Refresh();
        owner.World.Jitter.DynamicTree.AddProxy(proxy, owner.BodyType != PhysicsBodyType.Static);
        owner.World.RegisterMeshProxy(proxy);
    }

    internal override void Detach(PhysicsBody owner)
    {
        if (proxy == null)
        {
            base.Detach(owner);
            return;
        }
        owner.World.Jitter.DynamicTree.RemoveProxy(proxy);
        owner.World.UnregisterMeshProxy(proxy);
        ReleaseContacts(owner);
        proxy = null;
    }

    /// <summary>Wakes the bodies touching the proxy and drops its arbiters: persistent contacts would
    /// otherwise keep holding bodies on a surface that is gone until they break by themselves.</summary>
    private void ReleaseContacts(PhysicsBody owner)
    {
        foreach (Arbiter arbiter in owner.World.ArbitersOf(proxy!)) Release(owner, arbiter);
    }

    /// <summary>Releases the contacts of shapes whose box reaches the mesh-space box.</summary>
    private void ReleaseContacts(PhysicsBody owner, System.Numerics.Vector3 min, System.Numerics.Vector3 max)
    {
        proxy!.GetFrame(out JVector framePosition, out JQuaternion frameOrientation);
        JBoundingBox changed = JitterMath.TransformBox(min, max, framePosition, frameOrientation);
        foreach (Arbiter arbiter in owner.World.ArbitersOf(proxy))
        {
            RigidBody other = arbiter.Body1 == owner.Rigid ? arbiter.Body2 : arbiter.Body1;
            bool near = false;
            foreach (RigidBodyShape shape in other.Shapes)
                near |= !JBoundingBox.Disjoint(shape.WorldBoundingBox, changed);
            if (near) Release(owner, arbiter);
        }
    }

    private static void Release(PhysicsBody owner, Arbiter arbiter)
    {
        RigidBody other = arbiter.Body1 == owner.Rigid ? arbiter.Body2 : arbiter.Body1;
        if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        owner.World.Jitter.Remove(arbiter);
    }

    internal override void BodyTypeChanged(PhysicsBody owner) => Rebuild();
}
