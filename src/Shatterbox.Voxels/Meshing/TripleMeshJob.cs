using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>The last step of a <see cref="TripleGreedyMesher"/> build: once the three
/// <see cref="MeshSetJob"/>s have written the x, y and z sets (in that order, so the indices match the
/// running vertex index of a single sweep), sets the sub-mesh and the bounds over all three.</summary>
[CallableFromWorker]
internal struct TripleMeshJob : IJob
{
    /// <summary>Written by the set jobs, finished here, applied to a mesh on the main thread; a fresh one per build.</summary>
    public WritableMeshData dataArray;

    /// <summary>[0] bounds centre, [1] bounds size.</summary>
    public NativeArray<Vector3> boundsValues;

    /// <summary>The extremes of the three sets, as the set jobs left them.</summary>
    public NativeArray<Vector3> setExtremes;

    public readonly void Execute()
    {
        var data = dataArray ?? throw new InvalidOperationException("the packing job has no mesh data to write");
        MeshPacking.Finish(data);
        var min = MeshPacking.MinStart;
        var max = MeshPacking.MaxStart;
        for (int set = 0; set < 3; set++)
        {
            min = Vector3.Min(min, setExtremes[2 * set]);
            max = Vector3.Max(max, setExtremes[2 * set + 1]);
        }
        MeshPacking.WriteBounds(boundsValues, min, max);
    }
}
