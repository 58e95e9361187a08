using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Voxels.Data;

/// <summary>Counts the active voxels of a grid into <see cref="output"/>[0].</summary>
[CallableFromWorker]
public struct VoxelCountJob : IJob
{
    /// <summary>Read only.</summary>
    public NativeArray<Voxel> voxels;

    /// <summary>One element.</summary>
    public NativeArray<int> output;

    public void Execute() => output[0] = Count(voxels.AsReadOnlySpan());

    internal static int Count(ReadOnlySpan<Voxel> voxels)
    {
        int count = 0;
        foreach (ref readonly var v in voxels)
        {
            if (v.active != 0) count++;
        }
        return count;
    }
}
