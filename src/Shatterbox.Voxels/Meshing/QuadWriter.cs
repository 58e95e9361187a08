using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Writes the vertices and indices of one sweep axis's rectangles straight into their slice of
/// sized mesh data, and finds that slice's position extremes. Used by both meshers, so both give the
/// same bits.</summary>
[CallableFromWorker]
internal static unsafe class QuadWriter
{
    /// <summary>Writes <paramref name="count"/> rectangles of sweep axis <paramref name="axis"/> as quads
    /// <paramref name="firstQuad"/> … of <paramref name="data"/> (vertices from 4 · firstQuad, indices
    /// from 6 · firstQuad) and returns the extremes of their positions (<see cref="MeshPacking.MinStart"/>
    /// and <see cref="MeshPacking.MaxStart"/> when there are none).</summary>
    public static void Write(WritableMeshData data, GreedyQuad* quads, int count, int axis, int firstQuad,
        Color* palette, float scale, out Vector3 min, out Vector3 max)
    {
        min = MeshPacking.MinStart;
        max = MeshPacking.MaxStart;
        if (count == 0) return;
        int vertexOffset = 4 * firstQuad;
        var positions = data.Positions.Slice(vertexOffset, count * 4);
        var normals = data.Normals.Slice(vertexOffset, count * 4);
        var colors = data.Colors.Slice(vertexOffset, count * 4);
        var positive = new Normals4(QuadGeometry.Normal(axis, true));
        var negative = new Normals4(QuadGeometry.Normal(axis, false));
        var extent = new Extent(quads[0].plane);
        fixed (Vector3* pos = positions)
        fixed (Vector3* nor = normals)
        fixed (Color* col = colors)
        {
            if (data.IndexFormat == IndexFormat.UInt16)
            {
                fixed (ushort* t = data.Indices16.Slice(6 * firstQuad, count * 6))
                {
                    for (int k = 0; k < count; k++)
                    {
                        bool up = WriteVertices(quads + k, axis, scale, pos + 4 * k, nor + 4 * k, col + 4 * k, palette, in positive, in negative, ref extent);
                        QuadGeometry.WriteIndices(t + 6 * k, vertexOffset + 4 * k, up);
                    }
                }
            }
            else
            {
                fixed (int* t = data.Indices32.Slice(6 * firstQuad, count * 6))
                {
                    for (int k = 0; k < count; k++)
                    {
                        bool up = WriteVertices(quads + k, axis, scale, pos + 4 * k, nor + 4 * k, col + 4 * k, palette, in positive, in negative, ref extent);
                        QuadGeometry.WriteIndices(t + 6 * k, vertexOffset + 4 * k, up);
                    }
                }
            }
        }
        extent.planeMax = quads[count - 1].plane;
        if (!extent.TryCorners(axis, scale, out min, out max)) MeshPacking.AccumulateBounds(positions, ref min, ref max);
    }

    /// <summary>The quad's vertices; true when it faces the positive axis. Four normals are 48 bytes,
    /// three vector stores of a repeating pattern; a colour is one vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool WriteVertices(GreedyQuad* quad, int axis, float scale, Vector3* pos, Vector3* nor, Color* col, Color* pal,
        in Normals4 positive, in Normals4 negative, ref Extent extent)
    {
        bool up = quad->normal == QuadGeometry.PositiveFace;
        QuadGeometry.WritePositions((float*)pos, axis, quad->plane - 0.5f, scale, quad->i, quad->j, quad->width, quad->height);
        extent.Add(quad->i, quad->j, quad->width, quad->height);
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

    /// <summary>The integer extremes of a set's rectangles in sweep coordinates. A position component
    /// is (k − 0.5) · scale for an integer k, exact before the product, and a product rounds
    /// monotonically, so the extremes of the positions are the corners at the extremes of k: the same
    /// bits as a scan over every position, at the cost of a few integer compares per quad.</summary>
    private struct Extent(int plane)
    {
        private int uMin = int.MaxValue, uMax = int.MinValue, vMin = int.MaxValue, vMax = int.MinValue;
        public readonly int planeMin = plane;
        public int planeMax = plane;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(int i, int j, int width, int height)
        {
            uMin = Math.Min(uMin, i);
            uMax = Math.Max(uMax, i + width);
            vMin = Math.Min(vMin, j);
            vMax = Math.Max(vMax, j + height);
        }

        /// <summary>False where the shortcut would not give the scan's bits: a scale that is not a plain
        /// positive number (a product may then be a signed zero or a NaN, which a scan orders differently),
        /// or coordinates too large for exact half-integers.</summary>
        public readonly bool TryCorners(int axis, float scale, out Vector3 min, out Vector3 max)
        {
            const int exact = 1 << 22;
            if (!(scale >= 1e-20f && scale <= 1e20f) || Math.Max(Math.Max(-uMin, uMax), Math.Max(Math.Max(-vMin, vMax), Math.Max(-planeMin, planeMax))) >= exact)
            {
                min = MeshPacking.MinStart;
                max = MeshPacking.MaxStart;
                return false;
            }
            // The arithmetic of QuadGeometry.WritePositions: (k − 0.5) + width, then the scale.
            min = QuadGeometry.Corner(axis, planeMin - 0.5f, uMin - 0.5f, vMin - 0.5f) * scale;
            max = QuadGeometry.Corner(axis, planeMax - 0.5f, uMax - 0.5f, vMax - 0.5f) * scale;
            return true;
        }
    }
}
