using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Engine.Physics;

/// <summary>Collision data baked from a mesh ahead of its assignment to a collider. The result is
/// kept on the mesh itself, stamped with the mesh's version, so a stale bake is never used and a bake
/// whose mesh goes away goes with it. Bakes run on worker threads; the main thread takes the result
/// when the mesh is assigned.</summary>
internal static class MeshCollisionCache
{
    private sealed record Entry(int Version, bool Convex, object Data);

    /// <summary>Builds collision data from a mesh: (mesh, convex) → data. Set by the physics world;
    /// without one a bake does nothing.</summary>
    public static Func<Mesh, bool, object>? Builder { get; set; }

    /// <summary>Worker thread. Reads the mesh, which the main thread leaves unchanged until the bake
    /// has finished; a mesh already destroyed is skipped.</summary>
    [CallableFromWorker]
    public static void Bake(Mesh mesh, bool convex, MeshColliderCookingOptions cookingOptions)
    {
        _ = cookingOptions; // no option changes how our collision data is built
        var builder = Builder;
        if (builder is null || mesh.IsDestroyed) return;
        int version = mesh.Version;
        var data = builder(mesh, convex);
        Volatile.Write(ref mesh.bakedCollision, new Entry(version, convex, data));
    }

    /// <summary>Puts back on <paramref name="mesh"/> the data a collider built from it (at its current
    /// version) and no longer uses: a collider switched off with its object and on again takes it
    /// instead of building it anew. A newer bake replaces it; a destroyed mesh drops it. False (nothing
    /// kept) when a bake already waits on the mesh. Main thread.</summary>
    public static bool Keep(Mesh mesh, bool convex, object data) =>
        !mesh.IsDestroyed && Interlocked.CompareExchange(ref mesh.bakedCollision, new Entry(mesh.Version, convex, data), null) is null;

    /// <summary>The baked data for the mesh as it is now, taken off the mesh. Main thread.</summary>
    public static bool TryTake(Mesh mesh, bool convex, out object? data)
    {
        data = null;
        if (Interlocked.Exchange(ref mesh.bakedCollision, null) is not Entry entry) return false;
        if (entry.Version != mesh.Version || entry.Convex != convex) return false;
        data = entry.Data;
        return true;
    }
}
