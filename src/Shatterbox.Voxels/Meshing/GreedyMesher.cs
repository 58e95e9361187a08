using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Greedy mesher with one job sweeping all three axes and one packing job. The sweep records
/// rectangles; the packing writes their vertices once, straight into the mesh data. Bound to the grid
/// size it was built for; every buffer is allocated once here and reused by each rebuild.
/// Main thread only; the jobs own the buffers while they run.</summary>
public sealed class GreedyMesher : MesherBase, IVoxMesher
{
    private JobHandle greedyJobHandle;
    private GreedyMesherJob greedyJob;
    private JobHandle meshJobHandle;
    private MeshJob meshJob;
    private readonly NativeList<GreedyQuad> quads;
    private readonly NativeArray<int> axisEnds;
    private readonly NativeArray<ushort> mask;
    private readonly NativeArray<Voxel> inputVoxels;
    private readonly NativeArray<Vector3> boundValues;
    private readonly NativeArray<ulong> occupancy;
    private readonly NativeArray<ulong> rows;
    private readonly MeshUpdateFlags noUpdateFlags;

    /// <summary>The current build's packing was scheduled with <see cref="MesherBase.PrepareAndPack"/>.</summary>
    private bool packingScheduled;

    public GreedyMesher(float objScale, VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        noUpdateFlags = (MeshUpdateFlags)15;
        quads = new NativeList<GreedyQuad>(Allocator.LongLived);
        axisEnds = new NativeArray<int>(3, Allocator.LongLived);
        mask = new NativeArray<ushort>(GreedyMesherJob.GetMaskLength(data.length), Allocator.LongLived, clear: false);
        inputVoxels = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: false);
        boundValues = new NativeArray<Vector3>(2, Allocator.LongLived, clear: false);
        occupancy = new NativeArray<ulong>(GreedyMesherJob.GetOccupancyLength(data.length), Allocator.LongLived, clear: false);
        rows = new NativeArray<ulong>(GreedyMesherJob.GetRowsLength(data.length), Allocator.LongLived, clear: false);
        greedyJob = new GreedyMesherJob
        {
            inputSize = Int3.Zero,
            quads = quads,
            axisEnds = axisEnds,
            mask = mask,
            startD = 0,
            endD = 3,
            occupancy = occupancy,
            rows = rows,
        };
        meshJob = new MeshJob { quads = quads, axisEnds = axisEnds, scale = objScale, boundsValues = boundValues };
    }

    /// <summary>Meshes <paramref name="data"/> on the calling thread and returns the sizes of the result,
    /// without building a mesh. For tools; allocates and frees its own buffers.</summary>
    public static MeshCounts CountMesh(VoxelData data, float voxelSize = 1f)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.length == Int3.Zero) return default;
        using var mesher = new GreedyMesher(voxelSize, data);
        var job = mesher.greedyJob;
        job.inputSize = data.length;
        mesher.inputVoxels.CopyFrom(data.voxels.AsReadOnlySpan());
        job.inputVoxels = mesher.inputVoxels;
        job.inputPalette = data.palette;
        job.Run();
        int quadCount = mesher.quads.Length;
        return new MeshCounts(quadCount, 4 * quadCount, 6 * quadCount,
            4 * quadCount < MeshPacking.MaxVerticesFor16BitIndices ? 16 : 32);
    }

    public void StartBuildMesh()
    {
        FrameThread.Assert("IVoxMesher.StartBuildMesh");
        if (dataDisposed || packingScheduled) return;
        greedyJobHandle.Complete();
        if (quads.Length == 0) return;
        meshJob.dataArray = new WritableMeshData();
        meshJobHandle = meshJob.Schedule();
    }

    public Mesh CreateMeshInstantly()
    {
        FrameThread.Assert("IVoxMesher.CreateMeshInstantly");
        greedyJobHandle.Complete();
        meshJobHandle.Complete();
        bool packed = packingScheduled;
        packingScheduled = false;
        if (quads.Length == 0) return new Mesh();
        if (!packed)
        {
            meshJob.dataArray = new WritableMeshData();
            meshJob.Run();
        }
        return CreateMesh(meshJob.dataArray, boundValues, noUpdateFlags);
    }

    public bool IsGreedyJobFinished() => greedyJobHandle.IsCompleted;

    public bool IsMeshJobFinished() => meshJobHandle.IsCompleted;

    protected override void PrepareMesher(VoxelData data)
    {
        if (dataDisposed) return;
        greedyJob.inputSize = data.length;
        inputVoxels.CopyFrom(data.voxels.AsReadOnlySpan());
        greedyJob.inputVoxels = inputVoxels;
        greedyJob.inputPalette = data.palette;
        meshJob.palette = data.palette;
        packingScheduled = false;
        greedyJobHandle = greedyJob.Schedule();
    }

    protected override void SchedulePacking()
    {
        if (dataDisposed) return;
        meshJob.dataArray = new WritableMeshData();
        meshJobHandle = meshJob.Schedule(greedyJobHandle);
        packingScheduled = true;
    }

    protected override Mesh GetMeshFromJob()
    {
        // The greedy job has finished in any proper build order; waiting keeps the count read safe.
        greedyJobHandle.Complete();
        meshJobHandle.Complete();
        if (quads.Length == 0) return new Mesh();
        return CreateMesh(meshJob.dataArray, boundValues, noUpdateFlags);
    }

    protected override void DisposeAll()
    {
        try
        {
            greedyJobHandle.Complete();
            meshJobHandle.Complete();
        }
        finally
        {
            inputVoxels.Dispose();
            mask.Dispose();
            quads.Dispose();
            axisEnds.Dispose();
            boundValues.Dispose();
            occupancy.Dispose();
            rows.Dispose();
        }
    }
}
