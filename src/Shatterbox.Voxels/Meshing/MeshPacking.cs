/*
 * Holds the steps that turn counted quads into finished mesh data, and keeps no state between
 * calls. Begin must run first, since it sizes the streams and fixes the index width that later
 * writers branch on. The vertices and indices are then filled in, either by CopySet from lists or
 * by QuadWriter from rectangles. MeshJob afterwards calls Finish and WriteBounds, feeding the
 * latter extremes merged over the three axes; QuadWriter falls back on AccumulateBounds when its
 * integer shortcut does not apply.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Meshing;

/// <summary>The steps shared by the packing jobs: vertex streams, index width, one sub-mesh, bounds.</summary>
[CallableFromWorker]
internal static unsafe class MeshPacking
{
    /// <summary>Below this many vertices indices are 16-bit (deliberately not 65536).</summary>
    public const int MaxVerticesFor16BitIndices = 65000;

    /// <summary>Sizes the streams without clearing them: the copies that follow fill every element.</summary>
    public static void Begin(WritableMeshData data, int vertexCount, int indexCount)
    {
        data.SetVertexBufferParams(vertexCount, clear: false);
        // At 4 vertices per quad, 16249 quads give 64996 vertices and 16-bit indices, while 16250
        // give exactly 65000 and 32-bit ones.
        data.SetIndexBufferParams(indexCount, vertexCount < MaxVerticesFor16BitIndices ? IndexFormat.UInt16 : IndexFormat.UInt32, clear: false);
    }

    /// <summary>Copies one set of greedy output to the given vertex and index offsets, adding
    /// <paramref name="vertexOffset"/> to every index.</summary>
    public static void CopySet(WritableMeshData data, int vertexOffset, int indexOffset,
        NativeList<Vector3> vert, NativeList<Vector3> normals, NativeList<Color> colors, NativeList<int> tris)
    {
        // Each list's own length decides how much is copied, so the three must be equally long or
        // some uncleared vertices stay unwritten.
        vert.AsSpan().CopyTo(data.Positions[vertexOffset..]);
        normals.AsSpan().CopyTo(data.Normals[vertexOffset..]);
        colors.AsSpan().CopyTo(data.Colors[vertexOffset..]);
        ReadOnlySpan<int> source = tris.AsSpan();
        // Slicing to exactly the source length throws if the set does not fit, which matters
        // because both helpers write through raw pointers without bounds checks.
        if (data.IndexFormat == IndexFormat.UInt16) Narrow(source, data.Indices16.Slice(indexOffset, source.Length), vertexOffset);
        else Offset(source, data.Indices32.Slice(indexOffset, source.Length), vertexOffset);
    }

    public static void Finish(WritableMeshData data) => data.SetSubMesh(0, data.IndexCount);

    /// <summary>
    /// Starts above any finite position, so the first one replaces it and merging in an axis
    /// without quads changes nothing.
    /// </summary>
    public static Vector3 MinStart => new(float.MaxValue);

    /// <summary>
    /// float.MinValue is the most negative finite float, the mirror of MinStart.
    /// </summary>
    public static Vector3 MaxStart => new(float.MinValue);

    /// <summary>Centre and size from the component-wise extremes.</summary>
    public static void WriteBounds(NativeArray<Vector3> boundsValues, Vector3 min, Vector3 max)
    {
        // Extremes of -0.5 and 3.5 on one axis give centre 1.5 and size 4.
        boundsValues[0] = min + (max - min) * 0.5f;
        boundsValues[1] = max - min;
    }

    /// <summary>Widens the extremes by every position. Twelve floats are four whole vertices, so three
    /// vectors always see the components in the same lanes: (x y z x), (y z x y), (z x y z).</summary>
    public static void AccumulateBounds(ReadOnlySpan<Vector3> positions, ref Vector3 min, ref Vector3 max)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated && positions.Length >= 4)
        {
            ReadOnlySpan<float> f = MemoryMarshal.Cast<Vector3, float>(positions);
            var lo0 = Vector128.Create(float.MaxValue);
            var lo1 = lo0;
            var lo2 = lo0;
            var hi0 = Vector128.Create(float.MinValue);
            var hi1 = hi0;
            var hi2 = hi0;
            fixed (float* p = f)
            {
                // Ten positions give 10 / 4 * 12 = 24 floats, so two rounds; positions 8 and 9 are
                // left to the scalar loop.
                int end = positions.Length / 4 * 12;
                for (int k = 0; k < end; k += 12)
                {
                    var a = Vector128.Load(p + k);
                    var b = Vector128.Load(p + k + 4);
                    var c = Vector128.Load(p + k + 8);
                    lo0 = Vector128.Min(lo0, a); hi0 = Vector128.Max(hi0, a);
                    lo1 = Vector128.Min(lo1, b); hi1 = Vector128.Max(hi1, b);
                    lo2 = Vector128.Min(lo2, c); hi2 = Vector128.Max(hi2, c);
                }
            }
            // Gathers each component from its four lanes: x sits in lanes 0 and 3 of the first
            // vector, 2 of the second and 1 of the third.
            var vmin = new Vector3(
                Math.Min(Math.Min(lo0[0], lo0[3]), Math.Min(lo1[2], lo2[1])),
                Math.Min(Math.Min(lo0[1], lo1[0]), Math.Min(lo1[3], lo2[2])),
                Math.Min(Math.Min(lo0[2], lo1[1]), Math.Min(lo2[0], lo2[3])));
            var vmax = new Vector3(
                Math.Max(Math.Max(hi0[0], hi0[3]), Math.Max(hi1[2], hi2[1])),
                Math.Max(Math.Max(hi0[1], hi1[0]), Math.Max(hi1[3], hi2[2])),
                Math.Max(Math.Max(hi0[2], hi1[1]), Math.Max(hi2[0], hi2[3])));
            min = Vector3.Min(min, vmin);
            max = Vector3.Max(max, vmax);
            i = positions.Length / 4 * 4;
        }
        // Takes the last one to three positions, or the whole span when the vector path was
        // skipped.
        for (; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
    }

    private static void Narrow(ReadOnlySpan<int> source, Span<ushort> target, int offset)
    {
        int i = 0;
        fixed (int* s = source)
        fixed (ushort* t = target)
        {
            if (Vector256.IsHardwareAccelerated)
            {
                var add = Vector256.Create(offset);
                for (; i + 16 <= source.Length; i += 16)
                {
                    var a = Vector256.Load(s + i) + add;
                    var b = Vector256.Load(s + i + 8) + add;
                    // Narrowing keeps the low 16 bits of each sum, the eight from a first. Nothing
                    // is lost, as 16-bit indices are chosen only below 65000 vertices.
                    Vector256.Narrow(a.AsUInt32(), b.AsUInt32()).Store(t + i);
                }
            }
            for (; i < source.Length; i++) t[i] = (ushort)(s[i] + offset);
        }
    }

    private static void Offset(ReadOnlySpan<int> source, Span<int> target, int offset)
    {
        // A set at the start of the mesh needs no shift, so its indices are copied as they are.
        if (offset == 0)
        {
            source.CopyTo(target);
            return;
        }
        int i = 0;
        fixed (int* s = source)
        fixed (int* t = target)
        {
            if (Vector256.IsHardwareAccelerated)
            {
                var add = Vector256.Create(offset);
                for (; i + 8 <= source.Length; i += 8) (Vector256.Load(s + i) + add).Store(t + i);
            }
            for (; i < source.Length; i++) t[i] = s[i] + offset;
        }
    }
}
