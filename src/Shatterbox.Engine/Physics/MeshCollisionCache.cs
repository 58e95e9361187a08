using System.Collections.Concurrent;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Engine.Physics;

/// <summary>Collision data baked from meshes ahead of their assignment to a collider, keyed by mesh
/// instance id and checked against the mesh's version, so a stale bake is never used. Bakes run on
/// worker threads; the main thread takes the result when the mesh is assigned.</summary>
internal static class MeshCollisionCache
{
    private readonly record struct Entry(int Version, bool Convex, object Data);

    private static readonly ConcurrentDictionary<int, Entry> entries = new();

    /// <summary>Builds collision data from a mesh: (mesh, convex) → data. Set by the physics world.</summary>
    public static Func<Mesh, bool, object>? Builder { get; set; }

    [CallableFromWorker]
    public static void Bake(int meshInstanceId, bool convex, MeshColliderCookingOptions cookingOptions)
    {
        _ = cookingOptions; // no option changes how our collision data is built
        var builder = Builder;
        var mesh = Mesh.FindByInstanceId(meshInstanceId);
        if (builder is null || mesh is null || mesh.IsDestroyed) return;
        int version = mesh.Version;
        var data = builder(mesh, convex);
        entries[meshInstanceId] = new Entry(version, convex, data);
    }

    /// <summary>The baked data for the mesh as it is now, taken out of the cache.</summary>
    public static bool TryTake(Mesh mesh, bool convex, out object? data)
    {
        data = null;
        if (!entries.TryRemove(mesh.GetInstanceID(), out var entry)) return false;
        if (entry.Version != mesh.Version || entry.Convex != convex) return false;
        data = entry.Data;
        return true;
    }

    public static void Forget(Mesh mesh) => entries.TryRemove(mesh.GetInstanceID(), out _);

    public static void Clear() => entries.Clear();
}
