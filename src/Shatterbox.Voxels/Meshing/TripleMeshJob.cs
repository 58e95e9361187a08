using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Joins the outputs of the x, y and z greedy jobs into one mesh, in that order, offsetting
/// indices so they match the running vertex index of a single sweep.</summary>
public struct TripleMeshJob : IJob
{
    public NativeList<Vector3> vert1;
    public NativeList<int> tris1;
    public NativeList<Color> colors1;
    public NativeList<Vector3> normals1;
    public NativeList<Vector3> vert2;
    public NativeList<int> tris2;
    public NativeList<Color> colors2;
    public NativeList<Vector3> normals2;
    public NativeList<Vector3> vert3;
    public NativeList<int> tris3;
    public NativeList<Color> colors3;
    public NativeList<Vector3> normals3;

    /// <summary>Written here, applied to a mesh on the main thread; a fresh one per build.</summary>
    public WritableMeshData dataArray;

    /// <summary>[0] bounds centre, [1] bounds size.</summary>
    public NativeArray<Vector3> boundsValues;

    public readonly void Execute()
    {
        var data = dataArray ?? throw new InvalidOperationException("the packing job has no mesh data to write");
        int v1 = vert1.Length, v2 = vert2.Length;
        MeshPacking.Begin(data, v1 + v2 + vert3.Length, tris1.Length + tris2.Length + tris3.Length);
        MeshPacking.CopySet(data, 0, 0, vert1, normals1, colors1, tris1);
        MeshPacking.CopySet(data, v1, tris1.Length, vert2, normals2, colors2, tris2);
        MeshPacking.CopySet(data, v1 + v2, tris1.Length + tris2.Length, vert3, normals3, colors3, tris3);
        MeshPacking.Finish(data);
        var min = MeshPacking.MinStart;
        var max = MeshPacking.MaxStart;
        MeshPacking.AccumulateBounds(vert1.AsSpan(), ref min, ref max);
        MeshPacking.AccumulateBounds(vert2.AsSpan(), ref min, ref max);
        MeshPacking.AccumulateBounds(vert3.AsSpan(), ref min, ref max);
        MeshPacking.WriteBounds(boundsValues, min, max);
    }
}
