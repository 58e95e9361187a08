using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Meshing;

/// <summary>The vertices and indices of one greedy quad, shared by the mesher that appends them while
/// sweeping and the one that writes them into the mesh data afterwards, so both give the same bits.</summary>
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

    /// <summary>Positions (bottom left, bottom right = + dv, top left = + du, top right), normals and
    /// colours of the quad at (<paramref name="i"/>, <paramref name="j"/>) in a plane at <paramref name="planeCoord"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteVertices(Vector3* pos, Vector3* nor, Color* col, int d, float planeCoord, float scale,
        int i, int j, int width, int height, Vector3 n, Color c)
    {
        WritePositions(pos, d, planeCoord, scale, i, j, width, height);
        col[0] = c; col[1] = c; col[2] = c; col[3] = c;
        nor[0] = n; nor[1] = n; nor[2] = n; nor[3] = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WritePositions(Vector3* pos, int d, float planeCoord, float scale, int i, int j, int width, int height)
    {
        float u0 = i - 0.5f, v0 = j - 0.5f;
        float u1 = u0 + width, v1 = v0 + height;
        pos[0] = Corner(d, planeCoord, u0, v0) * scale;
        pos[1] = Corner(d, planeCoord, u0, v1) * scale;
        pos[2] = Corner(d, planeCoord, u1, v0) * scale;
        pos[3] = Corner(d, planeCoord, u1, v1) * scale;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Corner(int d, float planeCoord, float u, float v) => d switch
    {
        0 => new Vector3(planeCoord, u, v),
        1 => new Vector3(v, planeCoord, u),
        _ => new Vector3(u, v, planeCoord),
    };
}
