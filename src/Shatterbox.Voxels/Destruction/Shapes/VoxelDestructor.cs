using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>Finds the cells inside a sphere, cube or capsule on a worker, for a grid of the size it was
/// built for. It never reads the grid, so empty cells inside the shape are listed too. Owns the result
/// list (long-lived, reused by every search). Main thread only.</summary>
public sealed class VoxelDestructor : VoxelJob, IDestructor
{
    private SphereDestructorJob sphereJob;
    private CubeDestructorJob cubeJob;
    private LineDestructorJob lineJob;
    private JobHandle handle;
    private readonly int length;
    private readonly NativeList<int> outputIndex;

    /// <param name="length">The grid size (X, Y, Z), fixed for the destructor's life.</param>
    public VoxelDestructor(Int3 length)
    {
        if (length.x < 0 || length.y < 0 || length.z < 0)
            throw new ArgumentOutOfRangeException(nameof(length), length, "grid dimensions must not be negative");
        this.length = checked(length.x * length.y * length.z);
        outputIndex = new NativeList<int>(Allocator.LongLived);
        var indexLength = (length.x, length.y);
        sphereJob = new SphereDestructorJob { outputIndex = outputIndex, indexLength = indexLength, cellCount = this.length };
        cubeJob = new CubeDestructorJob { outputIndex = outputIndex, indexLength = indexLength, cellCount = this.length };
        lineJob = new LineDestructorJob { outputIndex = outputIndex, indexLength = indexLength, cellCount = this.length };
    }

    public void Prepare(DestructionData data)
    {
        FrameThread.Assert("VoxelDestructor.Prepare");
        ArgumentNullException.ThrowIfNull(data);
        ObjectDisposedException.ThrowIf(dataDisposed, this);
        // Normally the last search was collected already; waiting keeps the list from being emptied
        // under a job that still appends to it.
        handle.Complete();
        outputIndex.Clear();
        switch (data.destructionType)
        {
            case DestructionData.DestructionType.Sphere:
                sphereJob.getRadiusSqr = data.range * data.range;
                sphereJob.targetPoint = data.start;
                handle = sphereJob.Schedule();
                break;
            case DestructionData.DestructionType.Line:
                lineJob.radiusSqr = data.range * data.range;
                lineJob.startPoint = data.start;
                lineJob.endPoint = data.end;
                handle = lineJob.Schedule();
                break;
            case DestructionData.DestructionType.Cube:
                cubeJob.cubeHalfExtend = data.range;
                cubeJob.targetPoint = data.start;
                handle = cubeJob.Schedule();
                break;
                // Any other shape schedules nothing: the search counts as finished with an empty list.
        }
    }

    public NativeList<int> GetData()
    {
        FrameThread.Assert("VoxelDestructor.GetData");
        ObjectDisposedException.ThrowIf(dataDisposed, this);
        handle.Complete();
        return outputIndex;
    }

    public bool isFinished() => handle.IsCompleted;

    protected override void DisposeAll()
    {
        try
        {
            handle.Complete();
        }
        finally
        {
            outputIndex.Dispose();
        }
    }
}
