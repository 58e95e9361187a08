using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>One model of a .vox file: its SIZE as stored and its XYZI records in file order.</summary>
public sealed class VoxModel(Int3 size, VoxVoxel[] voxels)
{
    public Int3 size { get; } = size;

    public VoxVoxel[] voxels { get; } = voxels;
}
