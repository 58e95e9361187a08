using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Greedy mesher with one job sweeping all three axes and one packing job. Bound to the grid
/// size it was built for; every buffer is allocated once here and reused by each rebuild.
/// Main thread only; the jobs own the buffers while they run.</summary>
public sealed class GreedyMesher : MesherBase, IVoxMesher
{
    private JobHandle greedyJobHandle;
    private GreedyMesherJob greedyJob;
    private JobHandle meshJobHandle;
    private MeshJob meshJob;
    private readonly NativeList<Vector3> vertices;
    private readonly NativeList<int> triangles;
    private readonly NativeList<Color> colors;
    private readonly NativeList<Vector3> normals;
    private readonly NativeArray<Voxel> mask;
    private readonly NativeArray<Voxel> inputVoxels;
    private readonly NativeArray<Vector3> boundValues;
    private readonly NativeArray<ulong> occupancy;
    private readonly NativeArray<ulong> rows;
    private readonly MeshUpdateFlags noUpdateFlags;

    public GreedyMesher(float objScale, VoxelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        noUpdateFlags = (MeshUpdateFlags)15;
        vertices = new NativeList<Vector3>(Allocator.LongLived);
        triangles = new NativeList<int>(Allocator.LongLived);
        colors = new NativeList<Color>(Allocator.LongLived);
        normals = new NativeList<Vector3>(Allocator.LongLived);
        mask = new NativeArray<Voxel>(GetMaskLength(data.length), Allocator.LongLived, clear: false);
        inputVoxels = new NativeArray<Voxel>(data.voxels.Length, Allocator.LongLived, clear: false);
        boundValues = new NativeArray<Vector3>(2, Allocator.LongLived, clear: false);
        occupancy = new NativeArray<ulong>(GreedyMesherJob.GetOccupancyLength(data.length), Allocator.LongLived, clear: false);
        rows = new NativeArray<ulong>(GreedyMesherJob.GetRowsLength(data.length), Allocator.LongLived, clear: false);
        greedyJob = new GreedyMesherJob
        {
            vertIndex = 0,
            inputSize = Int3.Zero,
            inputTargetSize = objScale,
            vertices = vertices,
            triangles = triangles,
            normals = normals,
            colors = colors,
            mask = mask,
            startD = 0,
            endD = 3,
            occupancy = occupancy,
            rows = rows,
        };
        meshJob = new MeshJob { vert = vertices, tris = triangles, colors = colors, normals = normals, boundsValues = boundValues };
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
        int vertexCount = mesher.vertices.Length;
        return new MeshCounts(vertexCount / 4, vertexCount, mesher.triangles.Length,
            vertexCount < MeshPacking.MaxVerticesFor16BitIndices ? 16 : 32);
    }

    public void StartBuildMesh()
    {
        FrameThread.Assert("IVoxMesher.StartBuildMesh");
        if (dataDisposed) return;
        greedyJobHandle.Complete();
        if (vertices.Length == 0) return;
        meshJob.dataArray = new WritableMeshData();
        meshJobHandle = meshJob.Schedule();
    }

    public Mesh CreateMeshInstantly()
    {
        FrameThread.Assert("IVoxMesher.CreateMeshInstantly");
        greedyJobHandle.Complete();
        if (vertices.Length == 0) return new Mesh();
        meshJob.dataArray = new WritableMeshData();
        meshJob.Run();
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
        greedyJobHandle = greedyJob.Schedule();
    }

    protected override Mesh GetMeshFromJob()
    {
        // The greedy job has finished in any proper build order; waiting keeps the count read safe.
        greedyJobHandle.Complete();
        if (vertices.Length == 0) return new Mesh();
        meshJobHandle.Complete();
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
            vertices.Dispose();
            triangles.Dispose();
            colors.Dispose();
            normals.Dispose();
            boundValues.Dispose();
            occupancy.Dispose();
            rows.Dispose();
        }
    }
}
