using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Data;

/// <summary>A model voxel lies outside the size its model declares; the model cannot become a grid.</summary>
public sealed class VoxelOutsideModelException(int voxelIndex, Int3 position, Int3 size)
    : Exception($"voxel {voxelIndex} at {position} lies outside the model size {size}")
{
    public int VoxelIndex { get; } = voxelIndex;

    public Int3 Position { get; } = position;

    public Int3 Size { get; } = size;
}
