using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>The part of a mesher that does not depend on how the greedy work is split.</summary>
public abstract class MesherBase : VoxelJob
{
    /// <summary>The last prepared grid had length (0, 0, 0); nothing was scheduled for it.</summary>
    public bool isEmpty { get; private set; }

    public void Prepare(VoxelData data)
    {
        FrameThread.Assert("IVoxMesher.Prepare");
        ArgumentNullException.ThrowIfNull(data);
        isEmpty = data.length == Int3.Zero;
        if (!isEmpty) PrepareMesher(data);
    }

    /// <summary><see cref="Prepare"/>, with the packing scheduled at once to follow the greedy work on the
    /// workers, so that no <see cref="IVoxMesher.StartBuildMesh"/> is needed (a call does nothing) and
    /// the mesh can be ready a frame earlier: poll <see cref="IVoxMesher.IsMeshJobFinished"/>, then
    /// <see cref="CompleteMeshBuilding"/> (or <see cref="IVoxMesher.CreateMeshInstantly"/>, which then only waits).</summary>
    public void PrepareAndPack(VoxelData data)
    {
        Prepare(data);
        if (!isEmpty) SchedulePacking();
    }

    /// <summary>Null for a grid without size, else the finished mesh.</summary>
    public Mesh? CompleteMeshBuilding()
    {
        FrameThread.Assert("IVoxMesher.CompleteMeshBuilding");
        return isEmpty ? null : GetMeshFromJob();
    }

    /// <summary>The number of mask entries for the largest face slice of a grid.</summary>
    public static int GetMaskLength(Int3 length)
    {
        int largest = Math.Max(length.x, Math.Max(length.y, length.z));
        return largest * largest;
    }

    /// <summary>Applies packed data to a new mesh without validation or bound recalculation and sets
    /// the bounds the packing job computed.</summary>
    protected static Mesh CreateMesh(WritableMeshData data, NativeArray<Vector3> boundValues, MeshUpdateFlags flags)
    {
        var mesh = new Mesh();
        mesh.ApplyWritableMeshData(data, flags);
        mesh.bounds = new Bounds(boundValues[0], boundValues[1]);
        return mesh;
    }

    protected virtual void PrepareMesher(VoxelData data)
    {
    }

    /// <summary>Schedules the packing of the build just prepared after its greedy work; does nothing in the base.</summary>
    protected virtual void SchedulePacking()
    {
    }

    protected virtual Mesh GetMeshFromJob()
    {
        const string message = "Get Mesh method not implemented!";
        Log.Error(message);
        throw new NotImplementedException(message);
    }
}
