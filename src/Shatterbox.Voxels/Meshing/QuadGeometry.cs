using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Meshing;

/// <summary>The corners, normals and indices of one greedy quad, for the writer of the mesh data and the
/// bounds taken from the rectangles, so both give the bits a plain sweep would.</summary>
[CallableFromWorker]
internal static unsafe class QuadGeometry
{
    public const byte NegativeFace = 1, PositiveFace = 2;

    /// <summary>The face normal of sweep axis <paramref name="d"/>, built from integers so the zero
    /// components are +0, never −0.</summary>
    public static Vector3 Normal(int d, bool positive)
    {
        int s = positive ? 1 : -1;
        return new Vector3(d == 0 ? s : 0, d == 1 ? s : 0, d == 2 ? s : 0);
    }

    /// <summary>Positions of the quad at (<paramref name="i"/>, <paramref name="j"/>) in a plane at
    /// <paramref name="planeCoord"/>: corners (u0, v0), (u0, v1), (u1, v0), (u1, v1) with u0 = i − 0.5,
    /// u1 = u0 + width (v likewise), each coordinate times the scale, as 12 floats.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WritePositions(float* p, int d, float planeCoord, float scale, int i, int j, int width, int height)
    {
        float u0 = i - 0.5f, v0 = j - 0.5f;
        float u1 = u0 + width, v1 = v0 + height;
        float c = planeCoord * scale, a0 = u0 * scale, a1 = u1 * scale, b0 = v0 * scale, b1 = v1 * scale;
        // The sweep axis takes c; see Corner for where u and v go.
        switch (d)
        {
            case 0:
                p[0] = c; p[1] = a0; p[2] = b0; p[3] = c; p[4] = a0; p[5] = b1;
                p[6] = c; p[7] = a1; p[8] = b0; p[9] = c; p[10] = a1; p[11] = b1;
                break;
            case 1:
                p[0] = b0; p[1] = c; p[2] = a0; p[3] = b1; p[4] = c; p[5] = a0;
                p[6] = b0; p[7] = c; p[8] = a1; p[9] = b1; p[10] = c; p[11] = a1;
                break;
            default:
                p[0] = a0; p[1] = b0; p[2] = c; p[3] = a0; p[4] = b1; p[5] = c;
                p[6] = a1; p[7] = b0; p[8] = c; p[9] = a1; p[10] = b1; p[11] = c;
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteIndices(int* t, int b, bool positive)
    {
        if (positive) { t[0] = b; t[1] = b + 3; t[2] = b + 1; t[3] = b + 3; t[4] = b; t[5] = b + 2; }
        else { t[0] = b; t[1] = b + 1; t[2] = b + 3; t[3] = b + 3; t[4] = b + 2; t[5] = b; }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteIndices(ushort* t, int b, bool positive)
    {
        ushort b0 = (ushort)b, b1 = (ushort)(b + 1), b2 = (ushort)(b + 2), b3 = (ushort)(b + 3);
        if (positive) { t[0] = b0; t[1] = b3; t[2] = b1; t[3] = b3; t[4] = b0; t[5] = b2; }
        else { t[0] = b0; t[1] = b1; t[2] = b3; t[3] = b3; t[4] = b2; t[5] = b0; }
    }

    /// <summary>A point of sweep axis <paramref name="d"/>'s plane in mesh axes; times the scale, the corner
    /// <see cref="WritePositions"/> writes (a vector product rounds each component as a float product does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Corner(int d, float planeCoord, float u, float v) => d switch
    {
        0 => new Vector3(planeCoord, u, v),
        1 => new Vector3(v, planeCoord, u),
        _ => new Vector3(u, v, planeCoord),
    };
}
