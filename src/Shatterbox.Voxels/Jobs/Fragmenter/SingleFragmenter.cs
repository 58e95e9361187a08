using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Interfaces;

namespace Shatterbox.Voxels.Jobs.Fragmenter;

/// <summary>Turns all removed voxels into one fragment grid. Sized for one grid; every buffer is
/// allocated long-lived here and reused by each request. Main thread only.</summary>
public sealed class SingleFragmenter : VoxelJob, IFragmenter
{
    private SingleFragmenterJob fragmenterJob;
    private JobHandle handle;
    private readonly NativeList<int> removedVoxels;
    private readonly NativeArray<Voxel> voxels;
    private readonly NativeList<Voxel> outputFragments;
    private readonly NativeList<Int3> outputLengths;
    private readonly NativeArray<ulong> cellBits;
    private readonly Int3 gridLength;

    public SingleFragmenter(VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        gridLength = data.length;
        removedVoxels = new NativeList<int>(Allocator.LongLived);
        voxels = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: true);
        outputFragments = new NativeList<Voxel>(Allocator.LongLived);
        outputLengths = new NativeList<Int3>(Allocator.LongLived);
        cellBits = new NativeArray<ulong>((data.voxels.Length + 63) / 64, Allocator.LongLived, clear: true);
        fragmenterJob = new SingleFragmenterJob
        {
            removedVoxels = removedVoxels,
            voxels = voxels,
            outputFragments = outputFragments,
            outputLengths = outputLengths,
            indexLength = (gridLength.x, gridLength.y),
            cellBits = cellBits,
        };
    }

    /// <summary><paramref name="fragmentData"/> is ignored.</summary>
    public void StartFragmenting(VoxelData data, NativeList<int> _removedVoxels, object? fragmentData = null)
    {
        ObjectDisposedException.ThrowIf(dataDisposed, this);
        // The job of the last request may still read the buffers about to be overwritten.
        handle.Complete();
        RemovedCells.CopyInput(data, gridLength, _removedVoxels, removedVoxels, voxels);
        handle = fragmenterJob.Schedule();
    }

    public bool IsFinished() => handle.IsCompleted;

    /// <summary>One grid spanning the removed voxels that existed, at its minimum corner; null and null
    /// when none existed.</summary>
    public VoxelData[]? CreateFragments(VoxelData data, out Vector3[]? positions)
    {
        ArgumentNullException.ThrowIfNull(data);
        ObjectDisposedException.ThrowIf(dataDisposed, this);
        handle.Complete();
        return FragmentGrids.Build(outputFragments, outputLengths, data.palette, out positions);
    }

    public bool UseVoxelFragments() => false;

    protected override void DisposeAll()
    {
        try
        {
            handle.Complete();
        }
        finally
        {
            removedVoxels.Dispose();
            voxels.Dispose();
            outputFragments.Dispose();
            outputLengths.Dispose();
            cellBits.Dispose();
        }
    }
}
