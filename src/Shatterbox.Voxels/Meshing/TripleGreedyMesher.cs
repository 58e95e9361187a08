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
/// otherwise be built three times. The axis jobs only record their rectangles; once the totals are
/// known, three set jobs write the vertices of the three axes at once, straight into the mesh data.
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
    private readonly NativeList<GreedyQuad> quads1, quads2, quads3;
    private readonly NativeArray<Voxel> mask1, mask2, mask3;
    private readonly NativeArray<Voxel> voxels;
    private readonly NativeArray<Vector3> boundValues;
    private readonly NativeArray<Vector3> setExtremes;
    private readonly NativeArray<ulong> occupancy1, occupancy2, occupancy3;
    private readonly NativeArray<ulong> rows;
    private readonly MeshUpdateFlags noUpdateFlags;

    public TripleGreedyMesher(float objScale, VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        noUpdateFlags = (MeshUpdateFlags)15;
        var length = data.length;
        int maskLength = GetMaskLength(length);
        int occupancyLength = GreedyMesherJob.GetOccupancyLength(length);
        voxels = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: false);
        boundValues = new NativeArray<Vector3>(2, Allocator.LongLived, clear: false);
        setExtremes = new NativeArray<Vector3>(6, Allocator.LongLived, clear: false);
        rows = new NativeArray<ulong>(GreedyMesherJob.GetRowsLength(length), Allocator.LongLived, clear: false);
        rowsJob = new BitRowsJob { inputVoxels = voxels, inputSize = length, rows = rows };
        (quads1, mask1, occupancy1) = CreateSet(maskLength, occupancyLength);
        (quads2, mask2, occupancy2) = CreateSet(maskLength, occupancyLength);
        (quads3, mask3, occupancy3) = CreateSet(maskLength, occupancyLength);
        greedyJobD0 = CreateJob(objScale, length, 0, quads1, mask1, occupancy1);
        greedyJobD1 = CreateJob(objScale, length, 1, quads2, mask2, occupancy2);
        greedyJobD2 = CreateJob(objScale, length, 2, quads3, mask3, occupancy3);
        meshJob = new TripleMeshJob
        {
            quads1 = quads1,
            quads2 = quads2,
            quads3 = quads3,
            scale = objScale,
            boundsValues = boundValues,
            setExtremes = setExtremes,
        };
    }


    /// <summary>Waits for the greedy jobs and schedules the sizing of fresh mesh data, the three set
    /// copies after it and, after them, the packing job.</summary>
    public void StartBuildMesh()
    {
        FrameThread.Assert("IVoxMesher.StartBuildMesh");
        CompleteGreedyJobs();
        meshJobHandle.Complete();
        var data = new WritableMeshData();
        meshJob.dataArray = data;
        var sized = meshJob.SizeJob(data).Schedule();
        var (set1, set2, set3) = meshJob.PlanSets(data);
        var copies = JobHandle.CombineDependencies(set1.Schedule(sized), set2.Schedule(sized), set3.Schedule(sized));
        meshJobHandle = meshJob.Schedule(copies);
    }

    /// <summary>Packs with the calling thread writing the last set (the z sweep's, usually the largest;
    /// it needs no wake-up) and the workers the other two, then joins them here: the caller waits
    /// anyway, and each hand-over between threads costs a wake-up.</summary>
    public Mesh CreateMeshInstantly()
    {
        FrameThread.Assert("IVoxMesher.CreateMeshInstantly");
        SpinWhileWorkersRun(rowsHandle, handleD0, handleD1, handleD2);
        var (set1, set2, set3) = BeginPacking();
        var copy1 = set1.Schedule();
        var copy2 = set2.Schedule();
        set3.Run();
        SpinWhileWorkersRun(copy1, copy2, default, default);
        copy1.Complete();
        copy2.Complete();
        meshJob.Run();
        meshJobHandle = default;
        return CreateMesh(meshJob.dataArray, boundValues, noUpdateFlags);
    }

    /// <summary>With worker threads, spins a bounded while until the jobs are done: the caller waits
    /// anyway, and waking a blocked thread costs it about 0.1 ms on a loaded machine. Other schedulers
    /// run the jobs only when waited on, so the wait is left to <see cref="JobHandle.Complete"/>, as it
    /// is when the workers are busy with other jobs past the limit.</summary>
    private static void SpinWhileWorkersRun(JobHandle a, JobHandle b, JobHandle c, JobHandle d)
    {
        if (JobScheduler.Current is not ThreadedJobScheduler) return;
        long limit = Stopwatch.GetTimestamp() + Stopwatch.Frequency * SpinLimitMicroseconds / 1_000_000;
        var spin = new SpinWait();
        while (!(a.IsCompleted && b.IsCompleted && c.IsCompleted && d.IsCompleted) && Stopwatch.GetTimestamp() < limit)
            spin.SpinOnce(sleep1Threshold: -1);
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
        meshJob.palette = data.palette;
        // The axis jobs have no order among themselves; each only needs the shared rows.
        rowsHandle = rowsJob.Schedule();
        handleD0 = greedyJobD0.Schedule(rowsHandle);
        handleD1 = greedyJobD1.Schedule(rowsHandle);
        handleD2 = greedyJobD2.Schedule(rowsHandle);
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
            rows.Dispose();
        }
    }

    private (MeshSetJob, MeshSetJob, MeshSetJob) BeginPacking()
    {
        CompleteGreedyJobs();
        meshJobHandle.Complete();
        var data = new WritableMeshData();
        meshJob.dataArray = data;
        return meshJob.BeginSets(data);
    }

    private void CompleteGreedyJobs()
    {
        rowsHandle.Complete();
        handleD0.Complete();
        handleD1.Complete();
        handleD2.Complete();
    }

    private static (NativeList<GreedyQuad>, NativeArray<Voxel>, NativeArray<ulong>) CreateSet(int maskLength, int occupancyLength) =>
        (new NativeList<GreedyQuad>(Allocator.LongLived),
         new NativeArray<Voxel>(maskLength, Allocator.LongLived, clear: false),
         new NativeArray<ulong>(occupancyLength, Allocator.LongLived, clear: false));

    private GreedyMesherJob CreateJob(float objScale, Int3 length, int axis, NativeList<GreedyQuad> quads,
        NativeArray<Voxel> mask, NativeArray<ulong> occupancy) => new()
        {
            vertIndex = 0,
            inputVoxels = voxels,
            inputSize = length,
            inputTargetSize = objScale,
            quads = quads,
            mask = mask,
            startD = axis,
            endD = axis + 1,
            occupancy = occupancy,
            rows = rows,
            rowsBuilt = true,
        };
}
