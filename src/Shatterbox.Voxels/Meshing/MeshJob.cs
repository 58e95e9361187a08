using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Packs the rectangles of one greedy job over all three axes into one mesh's writable data,
/// writing every vertex once, and computes the bounds. It counts when it runs, so it may be scheduled
/// before the greedy job has finished.</summary>
[CallableFromWorker]
public unsafe struct MeshJob : IJob
{
    internal NativeList<GreedyQuad> quads;

    /// <summary>Where each axis's rectangles end, as the greedy job left them.</summary>
    internal NativeArray<int> axisEnds;

    /// <summary>The grid's palette, for the quad colours.</summary>
    public NativeArray<Color> palette;

    /// <summary>Edge length of one voxel in mesh units.</summary>
    public float scale;

    /// <summary>Written here, applied to a mesh on the main thread; a fresh one per build.</summary>
    public WritableMeshData dataArray;

    /// <summary>[0] bounds centre, [1] bounds size.</summary>
    public NativeArray<Vector3> boundsValues;

    public readonly void Execute()
    {
        var data = dataArray ?? throw new InvalidOperationException("the packing job has no mesh data to write");
        int total = quads.Length;
        MeshPacking.Begin(data, 4 * total, 6 * total);
        var min = MeshPacking.MinStart;
        var max = MeshPacking.MaxStart;
        GreedyQuad* all = quads.GetUnsafePointer();
        Color* colors = palette.GetUnsafePointer();
        for (int axis = 0, start = 0; axis < 3; axis++)
        {
            int end = axisEnds[axis];
            QuadWriter.Write(data, all + start, end - start, axis, start, colors, scale, out var setMin, out var setMax);
            min = Vector3.Min(min, setMin);
            max = Vector3.Max(max, setMax);
            start = end;
        }
        MeshPacking.Finish(data);
        MeshPacking.WriteBounds(boundsValues, min, max);
    }
}
