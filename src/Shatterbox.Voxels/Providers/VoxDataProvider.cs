using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Voxels.Providers;

/// <summary>Supplies the grid of the voxel object on its own scene object: once when it starts, and
/// again on <see cref="ResetVoxelObject"/>. Every load makes a new grid that the voxel object owns.
/// Main thread only.</summary>
public abstract class VoxDataProvider : Component
{
    /// <summary>The voxel object on the same scene object; looked up again at every load and clear.</summary>
    public VoxelObjBase? targetObj;

    /// <summary>Finds the voxel object (and clears it in editor mode). Subclasses call this first and
    /// then supply a grid.</summary>
    /// <exception cref="InvalidOperationException">There is no voxel object on this scene object.</exception>
    public virtual void Load(bool editorMode)
    {
        targetObj = FindTarget();
        if (editorMode) targetObj.Clear();
    }

    /// <summary>Clears the voxel object.</summary>
    public virtual void Clear()
    {
        targetObj = FindTarget();
        targetObj.Clear();
    }

    public virtual void ResetVoxelObject()
    {
        FrameThread.Assert("VoxDataProvider.ResetVoxelObject");
        Clear();
        Load(false);
    }

    protected override void Start()
    {
        targetObj = GetComponent<VoxelObjBase>();
        Load(false);
    }

    /// <summary>Hands <paramref name="grid"/> to the voxel object. A voxel object busy rebuilding refuses
    /// it; the grid then still belongs to this provider, which frees it.</summary>
    protected void Assign(VoxelData? grid, bool editorMode)
    {
        var target = targetObj ?? FindTarget();
        target.AssignVoxelData(grid, editorMode);
        if (grid is not null && !ReferenceEquals(target.CurrentVoxelData, grid)) grid.Dispose();
    }

    private VoxelObjBase FindTarget() =>
        GetComponent<VoxelObjBase>()
        ?? throw new InvalidOperationException($"The data provider on '{name}' needs a voxel object on the same scene object.");
}
