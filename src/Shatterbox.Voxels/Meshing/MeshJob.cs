using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Packs the greedy output into one mesh's writable data and computes its bounds.</summary>
[CallableFromWorker]
public struct MeshJob : IJob
{
    public NativeList<Vector3> vert;
    public NativeList<int> tris;
    public NativeList<Color> colors;
    public NativeList<Vector3> normals;

    /// <summary>Written here, applied to a mesh on the main thread; a fresh one per build.</summary>
    public WritableMeshData dataArray;

    /// <summary>[0] bounds centre, [1] bounds size.</summary>
    public NativeArray<Vector3> boundsValues;

    public readonly void Execute()
    {
        var data = dataArray ?? throw new InvalidOperationException("the packing job has no mesh data to write");
        MeshPacking.Begin(data, vert.Length, tris.Length);
        MeshPacking.CopySet(data, 0, 0, vert, normals, colors, tris);
        MeshPacking.Finish(data);
        var min = MeshPacking.MinStart;
        var max = MeshPacking.MaxStart;
        MeshPacking.AccumulateBounds(vert.AsSpan(), ref min, ref max);
        MeshPacking.WriteBounds(boundsValues, min, max);
    }
}
