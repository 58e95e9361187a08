using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Engine.Physics.Simulation;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly List<IDynamicTreeProxy> overlapScratch = [];
    private int queryMask;
    private PhysicsBody? queryIgnore;

    /// <summary>Whether ray casts and sphere overlaps report trigger colliders (default true).</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Nearest collider hit by a ray. Colliders the origin lies inside are not hit; mesh
    /// colliders are hit on front faces only; <paramref name="layerMask"/> selects body layers (the
    /// default leaves out <see cref="IgnoreRaycastLayer"/>); triggers follow <see cref="queriesHitTriggers"/>.
    /// Main thread, not during <see cref="Step"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out PhysicsRayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(origin, direction, out hit, maxDistance, layerMask, ignoreBody: null);

    /// <summary>As the public ray cast, passing through every collider of <paramref name="ignoreBody"/>
    /// (a wheel looking for ground under its own body).</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out PhysicsRayHit hit, float maxDistance, int layerMask, PhysicsBody? ignoreBody)
    {
        FrameThread.Assert("PhysicsWorld.Raycast");
        ThrowIfDisposed();
        hit = default;
        JitterMath.RequireFinite(origin, nameof(origin));
        JitterMath.RequireFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "distance must not be negative");
        float length = direction.Length();
        if (length <= 0) throw new ArgumentException("The ray direction must not be zero.", nameof(direction));
        Vector3 dir = direction / length;

        queryMask = layerMask;
        queryIgnore = ignoreBody;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        queryIgnore = null;
        if (!found || proxy == null || ColliderOf(proxy) is not { } collider) return false;
        hit = new PhysicsRayHit(origin + dir * lambda, normal.ToN(), lambda, collider);
        return true;
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the sphere (exact shape
    /// tests; mesh colliders by their triangles) and returns how many were added. Main thread.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<PhysicsShape> results, int layerMask = AllLayers)
    {
        FrameThread.Assert("PhysicsWorld.OverlapSphere");
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(results);
        JitterMath.RequireFinite(center, nameof(center));
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be finite and not negative");

        overlapScratch.Clear();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        Jitter.DynamicTree.Query(overlapScratch, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector c = center.ToJ();
        int added = 0;
        foreach (IDynamicTreeProxy proxy in overlapScratch)
        {
            if (ColliderOf(proxy) is not { } collider || !Accepts(collider, layerMask)) continue;
            bool overlaps = proxy switch
            {
                RigidBodyShape shape => NarrowPhase.Overlap(sphere, shape, identity, shape.RigidBody.Orientation, c, shape.RigidBody.Position),
                MeshProxy mesh => MeshOverlapsSphere(mesh, center, radius),
                _ => false,
            };
            if (!overlaps) continue;
            results.Add(collider);
            added++;
        }
        return added;
    }

    private static bool MeshOverlapsSphere(MeshProxy mesh, Vector3 center, float radius)
    {
        if (mesh.Data is not { } data) return false;
        mesh.GetFrame(out var framePosition, out var frameOrientation);
        Quaternion q = frameOrientation.ToN();
        Vector3 local = Vector3.Transform(center - framePosition.ToN(), Quaternion.Conjugate(q));
        return data.OverlapsSphere(local, radius);
    }

    private static PhysicsShape? ColliderOf(IDynamicTreeProxy proxy) => proxy switch
    {
        RigidBodyShape shape => (shape.RigidBody?.Tag as PhysicsBody)?.FindCollider(shape.ShapeId),
        MeshProxy mesh => mesh.Collider,
        _ => null,
    };

    private bool Accepts(PhysicsShape collider, int layerMask)
    {
        if (collider.body is not { } body) return false;
        if ((layerMask & (1 << body.layer)) == 0) return false;
        return queriesHitTriggers || !collider.isTrigger;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && Accepts(c, queryMask) && (queryIgnore is null || c.body != queryIgnore);

    // Jitter reports a ray starting inside a shape as a hit at lambda 0; such colliders are not hit.
    private bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0;
}
