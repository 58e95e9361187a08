using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Voxels.Tests.Objects;

/// <summary>Builders for isolated and dynamic voxel objects, their fragment templates and a voxel
/// manager pooling those templates.</summary>
internal static class DestructionScene
{
    public static MeshSettingsObj Mesh() => ObjectScene.Settings(packingJob: false);

    public static IsoSettings Iso(IsoSettings.IsolationMode mode, GameObject? fragmentTemplate = null, int minVoxelCount = 0,
        bool onStart = true) => new()
        {
            isolationMode = mode,
            isolationFragmentPrefab = fragmentTemplate,
            minVoxelCount = minVoxelCount,
            runIsolationOnStart = onStart,
        };

    public static DynSettings Dyn(DynSettings.DestructionMode mode, GameObject? fragmentTemplate = null, GameObject? voxelTemplate = null,
        int perFrame = 20) => new()
        {
            destructionMode = mode,
            fragmentPrefab = fragmentTemplate,
            voxelPrefab = voxelTemplate,
            maxFragmentsPerFrame = perFrame,
        };

    /// <summary>An active object of type <typeparamref name="T"/> with its mesh slot on a child.</summary>
    public static T Object<T>(IsoSettings iso, DynSettings? dyn = null) where T : IsolatedVoxelObj, new()
    {
        var root = new GameObject(typeof(T).Name);
        var obj = root.AddComponent<T>();
        var child = new GameObject("Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        obj.targetFilter = child.AddComponent<MeshFilter>();
        obj.meshSettings = Mesh();
        obj.isoSettings = iso;
        if (obj is DynamicVoxelObj dynamic) dynamic.dynamicSettings = dyn;
        return obj;
    }

    /// <summary>An inactive fragment template: a voxel object on a dynamic rigid body, its mesh on a
    /// child with a convex mesh collider.</summary>
    public static GameObject FragmentTemplate(string name = "Fragment")
    {
        var template = new GameObject(name);
        template.SetActive(false);
        var obj = template.AddComponent<VoxelObjBase>();
        template.AddComponent<Rigidbody>();
        var child = new GameObject("Mesh");
        child.transform.SetParent(template.transform, worldPositionStays: false);
        obj.targetFilter = child.AddComponent<MeshFilter>();
        var collider = child.AddComponent<MeshCollider>();
        collider.convex = true;
        obj.targetCollider = collider;
        obj.meshSettings = Mesh();
        return template;
    }

    /// <summary>A unit-cube template for single-voxel debris.</summary>
    public static GameObject VoxelTemplate()
    {
        var template = new GameObject("Voxel");
        template.SetActive(false);
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        return template;
    }

    /// <summary>A woken manager pooling <paramref name="count"/> copies of each template.</summary>
    public static VoxelManager Manager(int count, params GameObject[] templates)
    {
        var go = new GameObject("Voxel Manager");
        go.SetActive(false);
        var manager = go.AddComponent<VoxelManager>();
        manager.fragmentPools = templates.Select(t => new PooledFragments { prefab = t, instanceCount = count }).ToArray();
        go.SetActive(true);
        return manager;
    }

    /// <summary>A grid of one colour whose cells listed in <paramref name="filled"/> are set.</summary>
    public static VoxelData Grid(Int3 length, params (int x, int y, int z)[] filled)
    {
        var voxels = new Voxel[length.x * length.y * length.z];
        foreach (var (x, y, z) in filled) voxels[VoxelData.To1D(x, y, z, length)] = new Voxel(0, 1);
        return new VoxelData(voxels, [new Color(1f, 0f, 0f, 1f)], length);
    }

    public static bool Filled(VoxelData grid, int x, int y, int z) => grid.voxels[VoxelData.To1D(x, y, z, grid.length)].active != 0;

    /// <summary>The voxel objects spawned from <paramref name="template"/> so far: active copies, not the pooled ones.</summary>
    public static List<VoxelObjBase> Spawned(GameObject template) =>
        SceneObject.FindObjectsOfType<VoxelObjBase>().Where(o => o.gameObject.name.StartsWith(template.name, StringComparison.Ordinal)
            && o.gameObject != template).ToList();

    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
