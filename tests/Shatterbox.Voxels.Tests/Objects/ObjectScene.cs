using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Voxels.Tests.Objects;

/// <summary>A headless host (inline jobs, or manual ones to observe work still running) with a clean
/// log, and builders for voxel objects with a render child.</summary>
internal sealed class ObjectScene : HeadlessFixture
{
    public ObjectScene(bool manualJobs = false)
        : base(manualJobs ? new ManualJobScheduler() : null)
    {
        Log.Clear();
    }

    /// <summary>Null when jobs run inline.</summary>
    public ManualJobScheduler? Jobs => Host.Scheduler as ManualJobScheduler;

    public static MeshSettingsObj Settings(bool threadedBaking = false, bool packingJob = true,
        MeshSettingsObj.EmptyAction emptyAction = MeshSettingsObj.EmptyAction.Destroy,
        MeshSettingsObj.MeshCalculationType mesher = MeshSettingsObj.MeshCalculationType.Simple) => new()
        {
            useThreadedCollisionBaking = threadedBaking,
            meshConstructionJob = packingJob,
            emptyAction = emptyAction,
            mesherType = mesher,
            cookingOptions = MeshColliderCookingOptions.WeldColocatedVertices,
        };

    /// <summary>An active voxel object whose mesh slot sits on a child, with an optional collider there.</summary>
    public static VoxelObjBase Object<TCollider>(MeshSettingsObj? settings) where TCollider : Collider, new()
    {
        var obj = Object(settings);
        obj.targetCollider = obj.targetFilter!.gameObject.AddComponent<TCollider>();
        return obj;
    }

    public static VoxelObjBase Object(MeshSettingsObj? settings)
    {
        var root = new GameObject("Voxel Object");
        var obj = root.AddComponent<VoxelObjBase>();
        var child = new GameObject("Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        obj.targetFilter = child.AddComponent<MeshFilter>();
        obj.meshSettings = settings;
        return obj;
    }

    /// <summary>A solid box of one colour.</summary>
    public static VoxelData Solid(int x, int y, int z)
    {
        var voxels = new Voxel[x * y * z];
        Array.Fill(voxels, new Voxel(0, 1));
        return new VoxelData(voxels, [new Color(1f, 0f, 0f, 1f)], new Int3(x, y, z));
    }

    public static VoxelData Hollow(int x, int y, int z) =>
        new(new Voxel[x * y * z], [new Color(1f, 0f, 0f, 1f)], new Int3(x, y, z));

    /// <summary>A mesh with one triangle and the given bounds.</summary>
    public static Mesh MeshWithBounds(Vector3 min, Vector3 max)
    {
        var mesh = new Mesh();
        mesh.SetGeometry([min, max, new Vector3(min.X, max.Y, min.Z)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [Color.White, Color.White, Color.White], [0, 1, 2]);
        mesh.bounds = Bounds.FromMinMax(min, max);
        return mesh;
    }

    public static int Count(LogLevel level, string message) =>
        Log.Entries.Count(e => e.Level == level && e.Message == message);
}
