using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Writes one axis's merged rectangles as vertices and indices straight into its slice of the
/// mesh data, which was sized on the main thread, and records that set's position extremes. The three
/// sets of a <see cref="TripleGreedyMesher"/> write disjoint slices, so they run at the same time.</summary>
[CallableFromWorker]
internal unsafe struct MeshSetJob : IJob
{
    public NativeList<GreedyQuad> quads;
    public NativeArray<Color> palette;

    /// <summary>The sweep axis the rectangles came from.</summary>
    public int axis;
    public float scale;
    public WritableMeshData dataArray;
    public int vertexOffset;
    public int indexOffset;

    /// <summary>Minimum at [2 · set], maximum at [2 · set + 1].</summary>
    public NativeArray<Vector3> extremes;
    public int set;

    public readonly void Execute()
    {
        var data = dataArray;
        int count = quads.Length;
        var positions = data.Positions.Slice(vertexOffset, count * 4);
        var normals = data.Normals.Slice(vertexOffset, count * 4);
        var colors = data.Colors.Slice(vertexOffset, count * 4);
        GreedyQuad* q = quads.GetUnsafePointer();
        Color* pal = palette.GetUnsafePointer();
        var positive = new Normals4(QuadGeometry.Normal(axis, true));
        var negative = new Normals4(QuadGeometry.Normal(axis, false));
        fixed (Vector3* pos = positions)
        fixed (Vector3* nor = normals)
        fixed (Color* col = colors)
        {
            if (data.IndexFormat == IndexFormat.UInt16)
            {
                fixed (ushort* t = data.Indices16.Slice(indexOffset, count * 6))
                {
                    for (int k = 0; k < count; k++)
                    {
                        bool up = Write(q + k, pos + 4 * k, nor + 4 * k, col + 4 * k, pal, in positive, in negative);
                        QuadGeometry.WriteIndices(t + 6 * k, vertexOffset + 4 * k, up);
                    }
                }
            }
            else
            {
                fixed (int* t = data.Indices32.Slice(indexOffset, count * 6))
                {
                    for (int k = 0; k < count; k++)
                    {
                        bool up = Write(q + k, pos + 4 * k, nor + 4 * k, col + 4 * k, pal, in positive, in negative);
                        QuadGeometry.WriteIndices(t + 6 * k, vertexOffset + 4 * k, up);
                    }
                }
            }
        }
        var min = MeshPacking.MinStart;
        var max = MeshPacking.MaxStart;
        MeshPacking.AccumulateBounds(positions, ref min, ref max);
        extremes[2 * set] = min;
        extremes[2 * set + 1] = max;
    }

    /// <summary>The quad's vertices; true when it faces the positive axis. Four normals are 48 bytes,
    /// three vector stores of a repeating pattern; a colour is one vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly bool Write(GreedyQuad* quad, Vector3* pos, Vector3* nor, Color* col, Color* pal, in Normals4 positive, in Normals4 negative)
    {
        bool up = quad->normal == QuadGeometry.PositiveFace;
        QuadGeometry.WritePositions(pos, axis, quad->plane - 0.5f, scale, quad->i, quad->j, quad->width, quad->height);
        ref readonly var n = ref up ? ref positive : ref negative;
        float* nf = (float*)nor;
        n.a.Store(nf);
        n.b.Store(nf + 4);
        n.c.Store(nf + 8);
        var c = Vector128.Load((float*)(pal + quad->color));
        float* cf = (float*)col;
        c.Store(cf);
        c.Store(cf + 4);
        c.Store(cf + 8);
        c.Store(cf + 12);
        return up;
    }

    /// <summary>Four copies of one normal as three vectors: (x y z x), (y z x y), (z x y z).</summary>
    private readonly struct Normals4(Vector3 n)
    {
        public readonly Vector128<float> a = Vector128.Create(n.X, n.Y, n.Z, n.X);
        public readonly Vector128<float> b = Vector128.Create(n.Y, n.Z, n.X, n.Y);
        public readonly Vector128<float> c = Vector128.Create(n.Z, n.X, n.Y, n.Z);
    }
}
