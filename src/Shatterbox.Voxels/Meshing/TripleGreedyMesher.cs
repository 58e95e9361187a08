using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Greedy mesher with one job per sweep axis, free to run on three workers at once, joined by
/// one packing job. A bit-row job runs first and the three axis jobs share its rows, which would
/// otherwise be built three times. The axis jobs only record their rectangles; a sizing job then
/// counts them and sizes the mesh data, and three set jobs write the vertices of the three axes at
/// once, straight into it.
/// Produces exactly the arrays of <see cref="GreedyMesher"/>. Bound
/// to the grid size it was built for. Main thread only; the jobs own the buffers while they run.</summary>
public sealed class TripleGreedyMesher : MesherBase, IVoxMesher
{
    private JobHandle rowsHandle;
    private BitRowsJob rowsJob;
    private JobHandle handleD0, handleD1, handleD2;
    private GreedyMesherJob greedyJobD0, greedyJobD1, greedyJobD2;
    private JobHandle meshJobHandle;
    private TripleMeshJob meshJob;
    private MeshSizeJob sizeJob;
    private MeshSetJob setJobD0, setJobD1, setJobD2;
    private readonly NativeList<GreedyQuad> quads1, quads2, quads3;
    private readonly NativeArray<ushort> mask1, mask2, mask3;
    private readonly NativeArray<Voxel> voxels;
    private readonly NativeArray<Vector3> boundValues;
    private readonly NativeArray<Vector3> setExtremes;
    private readonly NativeArray<int> setStarts;
    private readonly NativeArray<ulong> occupancy1, occupancy2, occupancy3;
    private readonly NativeArray<ulong> rows;
    private readonly MeshUpdateFlags noUpdateFlags;

    /// <summary>The current build's packing was scheduled with <see cref="MesherBase.PrepareAndPack"/>.</summary>
    private bool packingScheduled;

    public TripleGreedyMesher(float objScale, VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        noUpdateFlags = (MeshUpdateFlags)15;
        var length = data.length;
        int maskLength = GreedyMesherJob.GetMaskLength(length);
        int occupancyLength = GreedyMesherJob.GetOccupancyLength(length);
        voxels = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: false);
        boundValues = new NativeArray<Vector3>(2, Allocator.LongLived, clear: false);
        setExtremes = new NativeArray<Vector3>(6, Allocator.LongLived, clear: false);
        setStarts = new NativeArray<int>(3, Allocator.LongLived);
        rows = new NativeArray<ulong>(GreedyMesherJob.GetRowsLength(length), Allocator.LongLived, clear: false);
        rowsJob = new BitRowsJob { inputVoxels = voxels, inputSize = length, rows = rows };
        (quads1, mask1, occupancy1) = CreateSet(maskLength, occupancyLength);
        (quads2, mask2, occupancy2) = CreateSet(maskLength, occupancyLength);
        (quads3, mask3, occupancy3) = CreateSet(maskLength, occupancyLength);
        greedyJobD0 = CreateJob(length, 0, quads1, mask1, occupancy1);
        greedyJobD1 = CreateJob(length, 1, quads2, mask2, occupancy2);
        greedyJobD2 = CreateJob(length, 2, quads3, mask3, occupancy3);
        meshJob = new TripleMeshJob { boundsValues = boundValues, setExtremes = setExtremes };
        sizeJob = new MeshSizeJob { quads1 = quads1, quads2 = quads2, quads3 = quads3, setStarts = setStarts };
        setJobD0 = CreateSetJob(objScale, 0, quads1);
        setJobD1 = CreateSetJob(objScale, 1, quads2);
        setJobD2 = CreateSetJob(objScale, 2, quads3);
    }

    /// <summary>Waits for the greedy jobs and schedules the sizing of fresh mesh data, the three set
    /// copies after it and, after them, the packing job.</summary>
    public void StartBuildMesh()
    {
        FrameThread.Assert("IVoxMesher.StartBuildMesh");
        if (packingScheduled) return;
        CompleteGreedyJobs();
        meshJobHandle.Complete();
        meshJobHandle = SchedulePackingAfter(default);
    }

    /// <summary>Meshes with the calling thread sweeping z and writing the z set (usually the largest; it
    /// needs no wake-up) and the workers the other two, then joins them here: the caller waits anyway,
    /// and each hand-over between threads costs a wake-up. After <see cref="MesherBase.PrepareAndPack"/>
    /// the workers pack, and this only waits.</summary>
    public Mesh CreateMeshInstantly()
    {
        FrameThread.Assert("IVoxMesher.CreateMeshInstantly");
        if (packingScheduled)
        {
            packingScheduled = false;
            HelpWhileWorkersRun(meshJobHandle, default, default, default);
            meshJobHandle.Complete();
            return CreateMesh(meshJob.dataArray, boundValues, noUpdateFlags);
        }
        // The caller takes whatever no worker has started yet, the sweeps from the last in the queue:
        // workers on a busy machine may be slow to come, and the caller is running anyway.
        HelpWhileWorkersRun(rowsHandle, handleD2, handleD1, handleD0);
        CompleteGreedyJobs();
        meshJobHandle.Complete();
        var data = NewMeshData();
        sizeJob.Run();
        var copy1 = setJobD0.Schedule();
        var copy2 = setJobD1.Schedule();
        setJobD2.Run();
        HelpWhileWorkersRun(copy2, copy1, default, default);
        copy1.Complete();
        copy2.Complete();
        meshJob.Run();
        meshJobHandle = default;
        return CreateMesh(data, boundValues, noUpdateFlags);
    }

    /// <summary>With worker threads, runs on the caller each job no worker has started (in the order
    /// given, once it is ready) and spins a bounded while until the rest are done: the caller waits
    /// anyway, and waking a blocked thread costs it about 0.1 ms on a loaded machine. Other schedulers
    /// run the jobs only when waited on, so the wait is left to <see cref="JobHandle.Complete"/>, as it
    /// is when the workers are busy with other jobs past the limit.</summary>
    private static void HelpWhileWorkersRun(JobHandle a, JobHandle b, JobHandle c, JobHandle d)
    {
        if (JobScheduler.Current is not ThreadedJobScheduler) return;
        long limit = Stopwatch.GetTimestamp() + Stopwatch.Frequency * SpinLimitMicroseconds / 1_000_000;
        var spin = new SpinWait();
        while (!(a.IsCompleted && b.IsCompleted && c.IsCompleted && d.IsCompleted) && Stopwatch.GetTimestamp() < limit)
        {
            if (a.TryRunHere() || b.TryRunHere() || c.TryRunHere() || d.TryRunHere()) continue;
            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    private const long SpinLimitMicroseconds = 2000;

    public bool IsGreedyJobFinished() => handleD0.IsCompleted && handleD1.IsCompleted && handleD2.IsCompleted;

    public bool IsMeshJobFinished() => meshJobHandle.IsCompleted;

    protected override void PrepareMesher(VoxelData data)
    {
        voxels.CopyFrom(data.voxels.AsReadOnlySpan());
        greedyJobD0.inputPalette = data.palette;
        greedyJobD1.inputPalette = data.palette;
        greedyJobD2.inputPalette = data.palette;
        setJobD0.palette = data.palette;
        setJobD1.palette = data.palette;
        setJobD2.palette = data.palette;
        packingScheduled = false;
        // The axis jobs have no order among themselves; each only needs the shared rows.
        rowsHandle = rowsJob.Schedule();
        handleD0 = greedyJobD0.Schedule(rowsHandle);
        handleD1 = greedyJobD1.Schedule(rowsHandle);
        handleD2 = greedyJobD2.Schedule(rowsHandle);
    }

    protected override void SchedulePacking()
    {
        meshJobHandle = SchedulePackingAfter(JobHandle.CombineDependencies(handleD0, handleD1, handleD2));
        packingScheduled = true;
    }

    /// <summary>Fresh mesh data sized by a job after <paramref name="greedyWork"/>, the three set copies
    /// after that and the packing job after them; returns the packing job's handle.</summary>
    private JobHandle SchedulePackingAfter(JobHandle greedyWork)
    {
        NewMeshData();
        var sized = sizeJob.Schedule(greedyWork);
        var copies = JobHandle.CombineDependencies(setJobD0.Schedule(sized), setJobD1.Schedule(sized), setJobD2.Schedule(sized));
        return meshJob.Schedule(copies);
    }

    private WritableMeshData NewMeshData()
    {
        var data = new WritableMeshData();
        meshJob.dataArray = data;
        sizeJob.dataArray = data;
        setJobD0.dataArray = data;
        setJobD1.dataArray = data;
        setJobD2.dataArray = data;
        return data;
    }

    protected override Mesh GetMeshFromJob()
    {
        meshJobHandle.Complete();
        return CreateMesh(meshJob.dataArray, boundValues, noUpdateFlags);
    }

    protected override void DisposeAll()
    {
        try
        {
            CompleteGreedyJobs();
            meshJobHandle.Complete();
        }
        finally
        {
            voxels.Dispose();
            mask1.Dispose(); mask2.Dispose(); mask3.Dispose();
            occupancy1.Dispose(); occupancy2.Dispose(); occupancy3.Dispose();
            quads1.Dispose(); quads2.Dispose(); quads3.Dispose();
            boundValues.Dispose();
            setExtremes.Dispose();
            setStarts.Dispose();
            rows.Dispose();
        }
    }

    private void CompleteGreedyJobs()
    {
        rowsHandle.Complete();
        handleD0.Complete();
        handleD1.Complete();
        handleD2.Complete();
    }

    private static (NativeList<GreedyQuad>, NativeArray<ushort>, NativeArray<ulong>) CreateSet(int maskLength, int occupancyLength) =>
        (new NativeList<GreedyQuad>(Allocator.LongLived),
         new NativeArray<ushort>(maskLength, Allocator.LongLived, clear: false),
         new NativeArray<ulong>(occupancyLength, Allocator.LongLived, clear: false));

    private MeshSetJob CreateSetJob(float objScale, int axis, NativeList<GreedyQuad> quads) => new()
    {
        quads = quads,
        axis = axis,
        scale = objScale,
        setStarts = setStarts,
        extremes = setExtremes,
    };

    private GreedyMesherJob CreateJob(Int3 length, int axis, NativeList<GreedyQuad> quads,
        NativeArray<ushort> mask, NativeArray<ulong> occupancy) => new()
        {
            inputVoxels = voxels,
            inputSize = length,
            quads = quads,
            mask = mask,
            startD = axis,
            endD = axis + 1,
            occupancy = occupancy,
            rows = rows,
            rowsBuilt = true,
        };
}
