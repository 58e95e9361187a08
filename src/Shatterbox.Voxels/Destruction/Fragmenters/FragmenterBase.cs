using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>What the fragmenters share: the copies of a request's removed cells and of the grid they
/// were cut from, sized for one grid and reused by every request, and the handle of the running job.
/// Each fragmenter adds its job and output buffers. Main thread only.</summary>
public abstract class FragmenterBase : VoxelJob
{
    protected readonly NativeList<int> removedVoxels;
    protected readonly NativeArray<Voxel> voxels;
    protected readonly Int3 gridLength;
    protected JobHandle handle;

    protected FragmenterBase(VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        gridLength = data.length;
        removedVoxels = new NativeList<int>(Allocator.LongLived);
        voxels = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: true);
    }

    public bool IsFinished() => handle.IsCompleted;

    protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(dataDisposed, this);

    /// <summary>Copies a request's input once the last request's job, which may still read these
    /// buffers, is done; the caller then schedules its job.</summary>
    protected void CopyRequest(VoxelData data, NativeList<int> removed)
    {
        ThrowIfDisposed();
        handle.Complete();
        RemovedCells.CopyInput(data, gridLength, removed, removedVoxels, voxels);
    }

    /// <summary>Waits for the job before its results are read.</summary>
    protected void CompleteForResults(VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDisposed();
        handle.Complete();
    }

    protected sealed override void DisposeAll()
    {
        try
        {
            handle.Complete();
        }
        finally
        {
            removedVoxels.Dispose();
            voxels.Dispose();
            DisposeOutputs();
        }
    }

    /// <summary>Frees the fragmenter's own buffers; its job has finished.</summary>
    protected abstract void DisposeOutputs();
}
