using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Engine.Physics;

/// <summary>Scene queries and settings of the physics world run by the host's physics module.
/// Main thread only, except the two <c>BakeMesh</c> overloads, which worker jobs call.</summary>
public static class Physics
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except "ignore ray casts".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private static readonly uint[] collisionMasks = CreateMasks();

    /// <summary>The world the queries go to; set by the physics module while it runs.</summary>
    internal static IPhysicsWorld? World { get; set; }

    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Bumped whenever the layer collision matrix changes.</summary>
    internal static int LayerMatrixVersion { get; private set; }

    /// <summary>Nearest hit of a ray within <paramref name="maxDistance"/> on the given layers.
    /// Triggers are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        FrameThread.Assert("Physics.Raycast");
        hit = default;
        if (World is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        return World.Raycast(origin, Vector3.Normalize(direction), maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest non-trigger collider on the given layers that a capsule (every point within
    /// <paramref name="radius"/> of the segment <paramref name="point1"/>–<paramref name="point2"/>)
    /// meets when it moves up to <paramref name="maxDistance"/> along <paramref name="direction"/>.
    /// The hit's distance is how far it gets before touching; a collider it already touches or
    /// overlaps is hit at distance 0 only when the move goes into it. Mesh colliders are one-sided.
    /// The distance must be finite; a zero direction or distance hits nothing.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = DefaultRaycastLayers)
    {
        FrameThread.Assert("Physics.CapsuleCast");
        hit = default;
        if (World is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        return World.CapsuleCast(point1, point2, radius, direction, maxDistance, layerMask, out hit);
    }

    /// <summary>As <see cref="CapsuleCast"/> for a sphere around <paramref name="origin"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask = DefaultRaycastLayers) =>
        CapsuleCast(origin, origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Every non-trigger collider on the given layers that overlaps the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        FrameThread.Assert("Physics.OverlapSphere");
        if (World is null || !(radius >= 0)) return [];
        var results = new List<Collider>();
        World.OverlapSphere(center, radius, layerMask, results);
        return results.ToArray();
    }

    /// <summary>Prepares the collision data of <paramref name="mesh"/> so that assigning it to a mesh
    /// collider costs almost nothing. Safe on worker threads while the main thread does not change the
    /// mesh; a destroyed mesh bakes nothing, and a mesh changed since is cooked again on assignment.</summary>
    [CallableFromWorker]
    public static void BakeMesh(Mesh mesh, bool convex, MeshColliderCookingOptions cookingOptions = MeshColliderCookingOptions.None)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        MeshCollisionCache.Bake(mesh, convex, cookingOptions);
    }

    /// <summary>The same for the mesh with that instance id (<see cref="Mesh.GetInstanceID"/>), looked
    /// up once; an id that names no live mesh bakes nothing. Safe on worker threads like the above.</summary>
    [CallableFromWorker]
    public static void BakeMesh(int meshInstanceId, bool convex, MeshColliderCookingOptions cookingOptions = MeshColliderCookingOptions.None)
    {
        if (Mesh.FindByInstanceId(meshInstanceId) is { } mesh) BakeMesh(mesh, convex, cookingOptions);
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        FrameThread.Assert("Physics.IgnoreLayerCollision");
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            collisionMasks[layer1] &= ~(1u << layer2);
            collisionMasks[layer2] &= ~(1u << layer1);
        }
        else
        {
            collisionMasks[layer1] |= 1u << layer2;
            collisionMasks[layer2] |= 1u << layer1;
        }
        LayerMatrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (collisionMasks[layer1] & (1u << layer2)) == 0;
    }

    internal static bool LayersCollide(int layer1, int layer2) => (collisionMasks[layer1] & (1u << layer2)) != 0;

    internal static void Reset()
    {
        var fresh = CreateMasks();
        Array.Copy(fresh, collisionMasks, fresh.Length);
        LayerMatrixVersion++;
        gravity = new Vector3(0, -9.81f, 0);
    }

    private static uint[] CreateMasks()
    {
        var masks = new uint[32];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    private static void CheckLayer(int layer) => ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layer, 31u, nameof(layer));
}
