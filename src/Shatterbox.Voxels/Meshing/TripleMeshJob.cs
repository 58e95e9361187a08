using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Joins the outputs of the x, y and z greedy jobs into one mesh, in that order, offsetting
/// indices so they match the running vertex index of a single sweep. The mesher sizes
/// <see cref="dataArray"/> and runs one <see cref="MeshSetJob"/> per set before this job; it then sets
/// the sub-mesh and the bounds over all three sets.</summary>
[CallableFromWorker]
internal struct TripleMeshJob : IJob
{
    public NativeList<GreedyQuad> quads1;
    public NativeList<GreedyQuad> quads2;
    public NativeList<GreedyQuad> quads3;

    /// <summary>The grid's palette, for the quad colours.</summary>
    public NativeArray<Color> palette;

    /// <summary>Edge length of one voxel in mesh units.</summary>
    public float scale;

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
        SizeJob(data).Execute();
        return PlanSets(data);
    }

    /// <summary>The job that sizes <paramref name="data"/> for all three sets: the set jobs depend on it.
    /// On a worker, because renting arrays this large can wait on the collector.</summary>
    internal readonly MeshSizeJob SizeJob(WritableMeshData data)
    {
        int quads = quads1.Length + quads2.Length + quads3.Length;
        return new MeshSizeJob { dataArray = data, vertexCount = 4 * quads, indexCount = 6 * quads };
    }

    /// <summary>The three set copies into <paramref name="data"/> once it is sized, not yet scheduled.</summary>
    internal readonly (MeshSetJob, MeshSetJob, MeshSetJob) PlanSets(WritableMeshData data)
    {
        int q1 = quads1.Length, q2 = quads2.Length;
        return (Set(data, 0, 0, 0, quads1),
                Set(data, 1, 4 * q1, 6 * q1, quads2),
                Set(data, 2, 4 * (q1 + q2), 6 * (q1 + q2), quads3));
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

    private readonly MeshSetJob Set(WritableMeshData data, int set, int vertexOffset, int indexOffset, NativeList<GreedyQuad> quads) => new()
    {
        quads = quads, palette = palette, axis = set, scale = scale,
        dataArray = data, vertexOffset = vertexOffset, indexOffset = indexOffset,
        extremes = setExtremes, set = set,
    };
}
