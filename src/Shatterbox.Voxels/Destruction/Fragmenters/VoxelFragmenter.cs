using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Picks a random share of the removed voxels, to be spawned as single-voxel objects; their
/// colours are not handed on. Sized for one grid; every buffer is allocated long-lived here and reused by
/// each request. Main thread only.</summary>
public sealed class VoxelFragmenter : FragmenterBase, IFragmenter
{
    private VoxelFragmenterJob fragmenterJob;
    private readonly NativeList<Int3> outputFragments;
    private readonly NativeList<int> rankTree;
    private readonly NativeList<byte> taken;

    public VoxelFragmenter(VoxelData data) : base(data)
    {
        outputFragments = new NativeList<Int3>(Allocator.LongLived);
        rankTree = new NativeList<int>(Allocator.LongLived);
        taken = new NativeList<byte>(Allocator.LongLived);
        fragmenterJob = new VoxelFragmenterJob
        {
            removedVoxels = removedVoxels,
            voxels = voxels,
            outputVoxels = outputFragments,
            indexLength = (gridLength.x, gridLength.y),
            rankTree = rankTree,
            taken = taken,
        };
    }

    /// <summary><paramref name="fragmentData"/> must be a <see cref="VoxelFragmenterData"/>, otherwise
    /// <see cref="InvalidOperationException"/> is thrown and nothing is scheduled.</summary>
    public void StartFragmenting(VoxelData data, NativeList<int> _removedVoxels, object? fragmentData = null)
    {
        FrameThread.Assert("IFragmenter.StartFragmenting");
        if (fragmentData is not VoxelFragmenterData settings) throw new InvalidOperationException();
        CopyRequest(data, _removedVoxels);
        fragmenterJob.cover = settings.cover;
        fragmenterJob.seed = XorShift32.DrawSeed();
        handle = fragmenterJob.Schedule();
    }

    /// <summary>No grids; <paramref name="positions"/> gets the picked cells in order of picking (an
    /// empty array when none was picked).</summary>
    public VoxelData[]? CreateFragments(VoxelData data, out Vector3[]? positions)
    {
        FrameThread.Assert("IFragmenter.CreateFragments");
        CompleteForResults(data);
        var cells = outputFragments.AsSpan();
        var result = new Vector3[cells.Length];
        for (int i = 0; i < cells.Length; i++) result[i] = cells[i].ToVector3();
        positions = result;
        return null;
    }

    public bool UseVoxelFragments() => true;

    protected override void DisposeOutputs()
    {
        outputFragments.Dispose();
        rankTree.Dispose();
        taken.Dispose();
    }
}
