using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Sizes a mesh's data for a known vertex and index count without clearing it, before the jobs
/// that fill every element run.</summary>
[CallableFromWorker]
internal struct MeshSizeJob : IJob
{
    public WritableMeshData dataArray;
    public int vertexCount;
    public int indexCount;

    public readonly void Execute() => MeshPacking.Begin(dataArray, vertexCount, indexCount);
}
