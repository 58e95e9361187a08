namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Settings of the voxel fragmenter, carried by a request or held as defaults by the dynamic
/// settings.</summary>
[Serializable]
public sealed class VoxelFragmenterData
{
    /// <summary>Share of the removed voxels that fly off as single-voxel fragments, 0 … 1; values outside
    /// are clamped and NaN counts as 1.</summary>
    public float cover = 0.5f;
}
