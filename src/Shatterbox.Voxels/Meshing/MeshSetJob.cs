using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Writes one axis's merged rectangles as vertices and indices straight into its slice of the
/// mesh data, which <see cref="MeshSizeJob"/> sized, and records that set's position extremes. The
/// three sets of a <see cref="TripleGreedyMesher"/> write disjoint slices, so they run at the same time.</summary>
[CallableFromWorker]
internal unsafe struct MeshSetJob : IJob
{
    public NativeList<GreedyQuad> quads;
    public NativeArray<Color> palette;

    /// <summary>The sweep axis the rectangles came from; also the set's place in the mesh.</summary>
    public int axis;
    public float scale;
    public WritableMeshData dataArray;

    /// <summary>The first quad of each set in the mesh, as the sizing job found them.</summary>
    public NativeArray<int> setStarts;

    /// <summary>Minimum at [2 · axis], maximum at [2 · axis + 1].</summary>
    public NativeArray<Vector3> extremes;

    public readonly void Execute()
    {
        QuadWriter.Write(dataArray, quads.GetUnsafePointer(), quads.Length, axis, setStarts[axis],
            palette.GetUnsafePointer(), scale, out var min, out var max);
        extremes[2 * axis] = min;
        extremes[2 * axis + 1] = max;
    }
}
