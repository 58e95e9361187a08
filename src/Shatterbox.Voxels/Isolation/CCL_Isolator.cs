using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Labels the connected components of one grid size on a worker (<see cref="CCL_Job"/>). All
/// buffers are allocated here, long-lived, and reused by every labelling; a grid of another size needs a
/// new isolator. The label array is lent to the owner and to <see cref="IsolationProcessor"/>: no
/// labelling may start while the processor reads it. Main thread only.</summary>
public sealed class CCL_Isolator : VoxelJob, IVoxIsolation
{
    private CCL_Job cclJob;
    private JobHandle handle;
    private readonly NativeArray<Voxel> voxelNative;
    private readonly NativeArray<ushort> labelingNative;
    private readonly NativeArray<int> rowStarts;
    private readonly NativeList<int> parents;
    private readonly NativeList<int> seedRanks;
    private readonly NativeArray<ulong> rowBits;

    public CCL_Isolator(IsoSettings.IsolationOrigin originType, VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var length = data.length;
        if (length.x < 0 || length.y < 0 || length.z < 0 || (long)length.x * length.y * length.z != data.voxels.Length)
            throw new ArgumentException($"grid size {length} does not match its {data.voxels.Length} voxels", nameof(data));
        int rows = length.y * length.z;
        voxelNative = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: false);
        labelingNative = new NativeArray<ushort>(data.voxels.Length, Allocator.LongLived, clear: false);
        rowStarts = new NativeArray<int>(rows + 1, Allocator.LongLived, clear: false);
        parents = new NativeList<int>(Math.Max(rows / 4, 1), Allocator.LongLived);
        seedRanks = new NativeList<int>(Math.Max(rows / 4, 1), Allocator.LongLived);
        rowBits = new NativeArray<ulong>(Math.Max(OccupancyRow.WordCount(length.x) * rows, 1), Allocator.LongLived, clear: false);
        cclJob = new CCL_Job
        {
            length = length,
            inputVoxels = voxelNative,
            labeling = labelingNative,
            originType = originType,
            rowStarts = rowStarts,
            parents = parents,
            seedRanks = seedRanks,
            rowBits = rowBits,
        };
    }

    /// <summary>Copies every cell of <paramref name="data"/> (of the size this isolator was built for) and
    /// schedules one labelling. Does nothing once disposed. A labelling still running is waited for
    /// first, so the copy never changes under a worker.</summary>
    public void Begin(VoxelData data)
    {
        FrameThread.Assert("IVoxIsolation.Begin");
        ArgumentNullException.ThrowIfNull(data);
        if (dataDisposed) return;
        handle.Complete();
        voxelNative.CopyFrom(data.voxels.AsReadOnlySpan());
        handle = cclJob.Schedule();
    }

    public bool IsFinished() => handle.IsCompleted;

    public NativeArray<ushort> GetResults()
    {
        FrameThread.Assert("IVoxIsolation.GetResults");
        handle.Complete();
        return labelingNative;
    }

    protected override void DisposeAll()
    {
        try
        {
            handle.Complete();
        }
        finally
        {
            voxelNative.Dispose();
            labelingNative.Dispose();
            rowStarts.Dispose();
            parents.Dispose();
            seedRanks.Dispose();
            rowBits.Dispose();
        }
    }
}
