using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Cuts the loose components of a labelled grid out into grids of their own on a worker
/// (<see cref="IsolationProcessorJob"/>). The grid is copied once, here, and never refreshed: the owner
/// only ever empties cells afterwards, so every cell that still carries a label of 1 or more holds the
/// same voxel in the copy as in the live grid. A new grid needs a new processor. Main thread only.</summary>
public sealed class IsolationProcessor : VoxelJob
{
    private readonly NativeArray<Voxel> voxels;
    private readonly NativeList<Voxel> outputFragments;
    private readonly NativeList<Int3> outputLengths;
    private readonly NativeList<int> checkedLabels;
    private IsolationProcessorJob processorJob;
    private JobHandle handle;
    private readonly NativeList<LabelRun> runs;
    private readonly NativeArray<int> rowStarts;
    private readonly NativeList<int> parents;
    private readonly NativeList<int> offsets;

    public IsolationProcessor(VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var length = data.length;
        if (length.x < 0 || length.y < 0 || length.z < 0 || (long)length.x * length.y * length.z != data.voxels.Length)
            throw new ArgumentException($"grid size {length} does not match its {data.voxels.Length} voxels", nameof(data));
        int rows = length.y * length.z;
        voxels = new NativeArray<Voxel>(data.voxels.AsReadOnlySpan(), Allocator.LongLived);
        outputFragments = new NativeList<Voxel>(Allocator.LongLived);
        outputLengths = new NativeList<Int3>(Allocator.LongLived);
        checkedLabels = new NativeList<int>(Allocator.LongLived);
        runs = new NativeList<LabelRun>(Allocator.LongLived);
        rowStarts = new NativeArray<int>(rows + 1, Allocator.LongLived, clear: false);
        parents = new NativeList<int>(Allocator.LongLived);
        offsets = new NativeList<int>(Allocator.LongLived);
        processorJob = new IsolationProcessorJob
        {
            voxels = voxels,
            outputFragments = outputFragments,
            outputLengths = outputLengths,
            checkedLabels = checkedLabels,
            indexLength = (length.x, length.y),
            runs = runs,
            rowStarts = rowStarts,
            parents = parents,
            offsets = offsets,
        };
    }

    /// <summary>Schedules one cut-out of the components in <paramref name="labels"/> (one label per cell
    /// of this processor's grid). The array is read while the job runs and must not change until
    /// <see cref="ProcessorCompleted"/>. Does nothing once disposed; a run still going is waited for first.</summary>
    public void ProcessIsolationData(NativeArray<ushort> labels)
    {
        FrameThread.Assert("IsolationProcessor.ProcessIsolationData");
        if (dataDisposed) return;
        if (labels.Length != voxels.Length)
            throw new ArgumentException($"{labels.Length} labels for a grid of {voxels.Length} cells", nameof(labels));
        handle.Complete();
        processorJob.isolationData = labels;
        handle = processorJob.Schedule();
    }

    public bool ProcessorCompleted() => handle.IsCompleted;

    /// <summary>Waits for the cut-out and builds one grid per loose component, in order of each
    /// component's first cell, each with a copy of <paramref name="data"/>'s palette; the grids belong to
    /// the caller. <paramref name="positions"/>[i] is grid i's minimum corner in cells of the source
    /// grid. Null, with null positions, when there is no loose component.</summary>
    public VoxelData[]? CreateFragments(VoxelData data, out Vector3[]? positions)
    {
        FrameThread.Assert("IsolationProcessor.CreateFragments");
        ArgumentNullException.ThrowIfNull(data);
        handle.Complete();
        if (dataDisposed || outputLengths.Length < 2)
        {
            positions = null;
            return null;
        }
        int count = outputLengths.Length / 2;
        var grids = new VoxelData[count];
        positions = new Vector3[count];
        var cells = outputFragments.AsSpan();
        int offset = 0;
        for (int i = 0; i < count; i++)
        {
            var min = outputLengths[2 * i];
            var size = outputLengths[2 * i + 1] - min;
            int volume = size.Volume;
            grids[i] = new VoxelData(cells.Slice(offset, volume), data.palette, size);
            positions[i] = min.ToVector3();
            offset += volume;
        }
        return grids;
    }

    /// <summary>The labels of the components cut out by the last run, one per grid, in grid order.</summary>
    internal ReadOnlySpan<int> CutOutLabels
    {
        get
        {
            handle.Complete();
            return checkedLabels.AsSpan();
        }
    }

    protected override void DisposeAll()
    {
        try
        {
            handle.Complete();
        }
        finally
        {
            voxels.Dispose();
            outputFragments.Dispose();
            outputLengths.Dispose();
            checkedLabels.Dispose();
            runs.Dispose();
            rowStarts.Dispose();
            parents.Dispose();
            offsets.Dispose();
        }
    }
}
