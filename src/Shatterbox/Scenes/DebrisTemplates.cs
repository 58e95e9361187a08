using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Cleanup;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Scenes;

/// <summary>Inactive templates of the objects destruction spawns: debris chunks and parts that broke
/// loose. Both are voxel objects on dynamic bodies with convex colliders that remove themselves after
/// a while; the voxel manager keeps pools of ready copies.</summary>
internal static class DebrisTemplates
{
    /// <summary>Gives the manager default destruction settings, templates and their pools. Call it
    /// before the manager's object becomes active, so the pools are filled when it wakes up.</summary>
    public static void Configure(VoxelManager manager, float debrisLifetime = 8f, float loosePartLifetime = 30f)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var debris = Create("Debris", holder.transform, manager.standardMaterial, mass: 2f, debrisLifetime);
        var loose = Create("Loose Part", holder.transform, manager.standardMaterial, mass: 200f, loosePartLifetime);

        manager.standardDynamicSettings = new DynSettings { fragmentPrefab = debris, voxelPrefab = debris };
        manager.standardIsolationSettings = new IsoSettings { isolationFragmentPrefab = loose };
        manager.fragmentParent = null;
        manager.fragmentPools =
        [
            new PooledFragments { prefab = debris, instanceCount = 80 },
            new PooledFragments { prefab = loose, instanceCount = 4 },
        ];
    }

    private static GameObject Create(string name, Transform holder, Material? material, float mass, float lifetime)
    {
        var root = new GameObject(name);
        root.transform.SetParent(holder, worldPositionStays: false);
        var mesh = new GameObject("Voxel Mesh");
        mesh.transform.SetParent(root.transform, worldPositionStays: false);
        var voxels = root.AddComponent<VoxelObjBase>();
        voxels.setPivot = false;
        voxels.targetFilter = mesh.AddComponent<MeshFilter>();
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.material = material;
        renderer.smallCasterCulling = true;
        var collider = mesh.AddComponent<MeshCollider>();
        collider.convex = true;
        voxels.targetCollider = collider;
        voxels.meshSettings = new MeshSettingsObj();
        root.AddComponent<Rigidbody>().mass = mass;
        root.AddComponent<DestroyThis>().timeToDestroy = lifetime;
        return root;
    }
}
