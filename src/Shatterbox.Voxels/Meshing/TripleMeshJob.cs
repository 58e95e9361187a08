using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Joins the outputs of the x, y and z greedy jobs into one mesh, in that order, offsetting
/// indices so they match the running vertex index of a single sweep. The mesher sizes
/// <see cref="dataArray"/> and runs one <see cref="MeshSetJob"/> per set before this job; it then sets
/// the sub-mesh and the bounds over all three sets.</summary>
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

    /// <summary>Written by the set jobs, finished here, applied to a mesh on the main thread; a fresh one per build.</summary>
    public WritableMeshData dataArray;

    /// <summary>[0] bounds centre, [1] bounds size.</summary>
    public NativeArray<Vector3> boundsValues;

    /// <summary>The extremes of the three sets, as the set jobs left them.</summary>
    internal NativeArray<Vector3> setExtremes;

    /// <summary>Sizes <paramref name="data"/> for all three sets without clearing it (the set jobs fill
    /// every element) and returns the three set copies, not yet scheduled.</summary>
    internal readonly (MeshSetJob, MeshSetJob, MeshSetJob) BeginSets(WritableMeshData data)
    {
        int v1 = vert1.Length, v2 = vert2.Length, t1 = tris1.Length, t2 = tris2.Length;
        MeshPacking.Begin(data, v1 + v2 + vert3.Length, t1 + t2 + tris3.Length);
        return (Set(data, 0, 0, 0, vert1, tris1, colors1, normals1),
                Set(data, 1, v1, t1, vert2, tris2, colors2, normals2),
                Set(data, 2, v1 + v2, t1 + t2, vert3, tris3, colors3, normals3));
    }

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

    private readonly MeshSetJob Set(WritableMeshData data, int set, int vertexOffset, int indexOffset,
        NativeList<Vector3> vert, NativeList<int> tris, NativeList<Color> colors, NativeList<Vector3> normals) => new()
    {
        vert = vert, tris = tris, colors = colors, normals = normals,
        dataArray = data, vertexOffset = vertexOffset, indexOffset = indexOffset,
        extremes = setExtremes, set = set,
    };
}
