using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Turns the voxels of a destruction into debris on a worker. One request at a time:
/// <see cref="StartFragmenting"/>, poll <see cref="IsFinished"/>, then <see cref="CreateFragments"/> once.
/// Main thread only.</summary>
public interface IFragmenter : IDisposable
{
    /// <summary>Copies what the job needs from <paramref name="data"/> and <paramref name="_removedVoxels"/>
    /// (flat cell indices) and schedules the job, so both may change right after the call.
    /// <paramref name="fragmentData"/> carries the fragmenter's settings.</summary>
    void StartFragmenting(VoxelData data, NativeList<int> _removedVoxels, object? fragmentData = null);

    /// <summary>True once the job has finished; never waits.</summary>
    bool IsFinished();

    /// <summary>Waits for the job and returns the new grids (each with its position in
    /// <paramref name="positions"/>, in cells of the source grid), or null. The grids belong to the
    /// caller, who disposes any it does not hand on. Every grid gets a copy of the palette of
    /// <paramref name="data"/>, the object's current grid.</summary>
    VoxelData[]? CreateFragments(VoxelData data, out Vector3[]? positions);

    /// <summary>True when the result is positions only, each to be spawned as a single-voxel object.</summary>
    bool UseVoxelFragments();
}
