using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Turns the removed voxels into several small chunk grids around random removed cells. Sized
/// for one grid; every buffer is allocated long-lived here and reused by each request. Main thread only.</summary>
public sealed class SphereFragmenter : FragmenterBase, IFragmenter
{
    private SphereFragmenterJob fragmenterJob;
    private readonly NativeList<Voxel> outputFragments;
    private readonly NativeList<Int3> outputLengths;
    private readonly NativeList<int> rankTree;
    private readonly NativeList<byte> taken;

    public SphereFragmenter(VoxelData data) : base(data)
    {
        outputFragments = new NativeList<Voxel>(Allocator.LongLived);
        outputLengths = new NativeList<Int3>(Allocator.LongLived);
        rankTree = new NativeList<int>(Allocator.LongLived);
        taken = new NativeList<byte>(Allocator.LongLived);
        fragmenterJob = new SphereFragmenterJob
        {
            removedVoxels = removedVoxels,
            voxels = voxels,
            outputFragments = outputFragments,
            outputLengths = outputLengths,
            indexLength = data.length,
            rankTree = rankTree,
            taken = taken,
        };
    }

    /// <summary><paramref name="fragmentData"/> must be a <see cref="SphereFragmenterData"/>, otherwise
    /// <see cref="InvalidOperationException"/> is thrown and nothing is scheduled. Radii below 0 or a
    /// minimum above the maximum are refused with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public void StartFragmenting(VoxelData data, NativeList<int> _removedVoxels, object? fragmentData = null)
    {
        FrameThread.Assert("IFragmenter.StartFragmenting");
        if (fragmentData is not SphereFragmenterData settings) throw new InvalidOperationException();
        ThrowIfDisposed();
        // A negative or reversed radius range would draw radii in the billions.
        if (settings.minSphereRadius < 0 || settings.minSphereRadius > settings.maxSphereRadius)
            throw new ArgumentOutOfRangeException(nameof(fragmentData), $"chunk radii {settings.minSphereRadius} … {settings.maxSphereRadius} need 0 ≤ minimum ≤ maximum");
        CopyRequest(data, _removedVoxels);
        fragmenterJob.sphereMin = settings.minSphereRadius;
        fragmenterJob.sphereMax = settings.maxSphereRadius;
        fragmenterJob.fragmentCover = settings.fragmentCover;
        fragmenterJob.seed = XorShift32.DrawSeed();
        handle = fragmenterJob.Schedule();
    }

    /// <summary>One grid per chunk, at the chunk's minimum corner; null and null when no chunk was made.</summary>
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
        rankTree.Dispose();
        taken.Dispose();
    }
}
