using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Turns a grid into a render mesh in worker jobs. One build is <see cref="Prepare"/>, then
/// either <see cref="CreateMeshInstantly"/>, or <see cref="StartBuildMesh"/> followed by
/// <see cref="CompleteMeshBuilding"/>; the owner polls the two Is…Finished queries in between. Or
/// <see cref="PrepareAndPack"/>, then <see cref="CompleteMeshBuilding"/> once the packing has finished.
/// Main thread only.</summary>
public interface IVoxMesher : IDisposable
{
    /// <summary>Copies the grid's voxels and schedules the greedy work. The grid's palette is read by
    /// that work, so the grid must outlive the build.</summary>
    void Prepare(VoxelData data);

    /// <summary><see cref="Prepare"/> with the packing scheduled at once to follow the greedy work; the
    /// build then needs no <see cref="StartBuildMesh"/>.</summary>
    void PrepareAndPack(VoxelData data);

    /// <summary>Waits for the greedy work, then schedules the packing job.</summary>
    void StartBuildMesh();

    /// <summary>Waits for the packing job and returns the mesh; null when the prepared grid had no size.</summary>
    Mesh? CompleteMeshBuilding();

    /// <summary>Waits for the greedy work and packs on the calling thread.</summary>
    Mesh CreateMeshInstantly();

    bool IsGreedyJobFinished();

    bool IsMeshJobFinished();
}
