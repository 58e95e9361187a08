using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Turns all removed voxels into one fragment grid. Sized for one grid; every buffer is
/// allocated long-lived here and reused by each request. Main thread only.</summary>
public sealed class SingleFragmenter : FragmenterBase, IFragmenter
{
    private SingleFragmenterJob fragmenterJob;
    private readonly NativeList<Voxel> outputFragments;
    private readonly NativeList<Int3> outputLengths;
    private readonly NativeArray<ulong> cellBits;

    public SingleFragmenter(VoxelData data) : base(data)
    {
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
        FrameThread.Assert("IFragmenter.StartFragmenting");
        CopyRequest(data, _removedVoxels);
        handle = fragmenterJob.Schedule();
    }

    /// <summary>One grid spanning the removed voxels that existed, at its minimum corner; null and null
    /// when none existed.</summary>
    public VoxelData[]? CreateFragments(VoxelData data, out Vector3[]? positions)
    {
        FrameThread.Assert("IFragmenter.CreateFragments");
        CompleteForResults(data);
        return FragmentGrids.Build(outputFragments, outputLengths, data.palette, out positions);
    }

    public bool UseVoxelFragments() => false;

    protected override void DisposeOutputs()
    {
        outputFragments.Dispose();
        outputLengths.Dispose();
        cellBits.Dispose();
    }
}
