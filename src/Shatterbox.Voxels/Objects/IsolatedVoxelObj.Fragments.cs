using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Objects;

// Placing spawned fragments, shared by the isolation parts and the dynamic object's debris.
public partial class IsolatedVoxelObj
{
    /// <summary>A copy of <paramref name="template"/> (pooled when there is a voxel manager) at the world
    /// point of <paramref name="cellPosition"/>, a position in cells of this grid, with this object's
    /// world rotation, under <see cref="fragmentParent"/>.</summary>
    private protected GameObject SpawnFragment(GameObject template, Vector3 cellPosition, float voxelSize)
    {
        var position = targetFilter!.transform.TransformPoint(cellPosition * voxelSize);
        var spawned = InstantiateVox(template, position, transform.rotation);
        // A parent left behind by an earlier level would refuse the child; the scene root takes it instead.
        spawned.transform.SetParent(SceneObject.IsAlive(fragmentParent) ? fragmentParent : null);
        return spawned;
    }

    /// <summary>Gives <paramref name="grid"/> to the voxel object of <paramref name="spawned"/>, built with
    /// this object's voxel size; without a voxel object, or when it refuses the grid, the grid is freed.</summary>
    private protected void HandOverGrid(GameObject spawned, VoxelData grid, float voxelSize, bool clearPivot)
    {
        if (spawned.GetComponent<VoxelObjBase>() is not { } target)
        {
            grid.Dispose();
            return;
        }
        if (clearPivot) target.setPivot = false;
        target.scaleType = ScaleType.Voxel;
        target.objectScale = voxelSize;
        if (target is IsolatedVoxelObj isolated) isolated.fragmentParent = fragmentParent;
        target.AssignVoxelData(grid, false);
        if (!ReferenceEquals(target.voxelData, grid)) grid.Dispose();
    }

    private protected static void ReleaseGrids(VoxelData[] grids, int from)
    {
        for (int i = from; i < grids.Length; i++) grids[i].Dispose();
    }
}
