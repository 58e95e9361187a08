using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Sizes a mesh's data for the rectangles of the three sweeps without clearing it (the set
/// jobs after it fill every element) and notes where each set starts. It counts when it runs, so it
/// may be scheduled before the sweeps have finished. On a worker, because renting arrays this large
/// can wait on the collector.</summary>
[CallableFromWorker]
internal struct MeshSizeJob : IJob
{
    public NativeList<GreedyQuad> quads1;
    public NativeList<GreedyQuad> quads2;
    public NativeList<GreedyQuad> quads3;
    public WritableMeshData dataArray;

    /// <summary>Written here: the first quad of the x, y and z sets.</summary>
    public NativeArray<int> setStarts;

    public readonly void Execute()
    {
        int q1 = quads1.Length, q2 = quads2.Length, total = q1 + q2 + quads3.Length;
        setStarts[0] = 0;
        setStarts[1] = q1;
        setStarts[2] = q1 + q2;
        MeshPacking.Begin(dataArray, 4 * total, 6 * total);
    }
}
