/*
 * Tests the one-call setup that gives a bare voxel object a mesh child with filter, renderer and
 * optional collider, taking material, mesh settings and collider type from a manager. One test
 * checks the finished child for each collider type, the other that a missing manager or an
 * existing mesh filter leaves the object as it was, with a log entry as the only result.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Voxels.Tests.Objects;

public sealed class QuickSetupTests : NativeTestBase
{
    [Theory]
    [InlineData(VoxelManager.ColliderType.None)]
    [InlineData(VoxelManager.ColliderType.Standard)]
    [InlineData(VoxelManager.ColliderType.Convex)]
    public void BuildsARenderChildFromTheManagersStandards(VoxelManager.ColliderType colliderType)
    {
        using var scene = new ObjectScene();
        var manager = new GameObject("Voxel Manager").AddComponent<VoxelManager>();
        manager.standardMaterial = new Material();
        manager.standardMeshSettings = ObjectScene.Settings();
        manager.standardCollider = colliderType;
        var obj = new GameObject("Voxel Object").AddComponent<VoxelObjBase>();
        obj.transform.position = new Vector3(3, 0, 0);
        // An earlier collider reference on the object itself must not survive: it becomes null for
        // None and a mesh collider on the new child otherwise.
        obj.targetCollider = obj.gameObject.AddComponent<BoxCollider>();

        obj.QuickSetup(manager);

        Assert.Equal(1, obj.transform.childCount);
        var mesh = obj.transform.GetChild(0).gameObject;
        Assert.Equal("Voxel Mesh", mesh.name);
        // The object stands at (3, 0, 0), so a zero local position shows that the child is placed
        // relative to its parent and not left at the world origin.
        Assert.Equal(Vector3.Zero, mesh.transform.localPosition);
        Assert.Same(mesh.GetComponent<MeshFilter>(), obj.targetFilter);
        var renderer = mesh.GetComponent<MeshRenderer>()!;
        Assert.Same(manager.standardMaterial, renderer.material);
        Assert.Equal(ShadowCastingMode.TwoSided, renderer.shadowCastingMode);
        Assert.Same(manager.standardMeshSettings, obj.meshSettings);
        if (colliderType == VoxelManager.ColliderType.None)
        {
            Assert.Null(obj.targetCollider);
            Assert.Null(mesh.GetComponent<MeshCollider>());
        }
        else
        {
            var collider = Assert.IsType<MeshCollider>(obj.targetCollider);
            Assert.Same(mesh, collider.gameObject);
            Assert.Equal(colliderType == VoxelManager.ColliderType.Convex, collider.convex);
            // The shared settings name another cooking option, but threaded baking is off in them
            // and the collider is expected to have none.
            Assert.Equal(MeshColliderCookingOptions.None, collider.cookingOptions);
        }
        Assert.True(obj.AssertVoxelObject());
    }

    [Fact]
    public void RefusesWithoutAManagerOrWithAnExistingMeshSlot()
    {
        using var scene = new ObjectScene();
        var obj = new GameObject("Voxel Object").AddComponent<VoxelObjBase>();

        obj.QuickSetup(null);
        Assert.Equal(1, ObjectScene.Count(LogLevel.Warning, "Add a Voxel Manager to the scene, if you want to use quick setup"));

        var manager = new GameObject("Voxel Manager").AddComponent<VoxelManager>();
        var existing = obj.targetFilter = obj.gameObject.AddComponent<MeshFilter>();
        obj.QuickSetup(manager);
        Assert.Equal(1, ObjectScene.Count(LogLevel.Information, "Can not create a new target Filter, already exists!"));
        Assert.Same(existing, obj.targetFilter);
        // Covers both refused calls: neither the one without a manager nor the one with an
        // existing filter may add a child.
        Assert.Equal(0, obj.transform.childCount);
        Assert.Null(obj.meshSettings);
    }
}
