using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Clears every voxel whose isolation label marks it loose (label 2 and above); labels 0
/// (empty) and 1 (anchored) leave the voxel as it is.</summary>
[CallableFromWorker]
public struct VoxelOverride : IJob
{
    /// <summary>Read and written.</summary>
    public NativeArray<Voxel> voxels;

    /// <summary>One label per voxel.</summary>
    public NativeArray<ushort> data;

    public void Execute()
    {
        var cells = voxels.AsSpan();
        var labels = data.AsReadOnlySpan();
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] > 1) cells[i] = Voxel.emptyVoxel;
        }
    }
}
