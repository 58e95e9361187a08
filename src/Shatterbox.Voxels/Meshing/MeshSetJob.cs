using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Copies one axis's greedy output into its slice of the mesh data, which was sized on the
/// main thread, and records that set's position extremes. The three sets of a
/// <see cref="TripleGreedyMesher"/> write disjoint slices, so their copies run at the same time.</summary>
internal struct MeshSetJob : IJob
{
    public NativeList<Vector3> vert;
    public NativeList<int> tris;
    public NativeList<Color> colors;
    public NativeList<Vector3> normals;
    public WritableMeshData dataArray;
    public int vertexOffset;
    public int indexOffset;

    /// <summary>Minimum at [2 · set], maximum at [2 · set + 1].</summary>
    public NativeArray<Vector3> extremes;
    public int set;

    public readonly void Execute()
    {
        MeshPacking.CopySet(dataArray, vertexOffset, indexOffset, vert, normals, colors, tris);
        var min = MeshPacking.MinStart;
        var max = MeshPacking.MaxStart;
        MeshPacking.AccumulateBounds(vert.AsSpan(), ref min, ref max);
        extremes[2 * set] = min;
        extremes[2 * set + 1] = max;
    }
}
