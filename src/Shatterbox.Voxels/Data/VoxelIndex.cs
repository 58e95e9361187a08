using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Data;

/// <summary>Flat index ↔ cell position in grid order (x fastest, then y, then z).</summary>
[CallableFromWorker]
public static class VoxelIndex
{
    /// <summary>The cell position of a flat index, as floats.</summary>
    public static Vector3 To3D(int index, int xMax, int yMax)
    {
        int layer = xMax * yMax;
        int inLayer = index % layer;
        return new Vector3(inLayer % xMax, inLayer / xMax, index / layer);
    }

    /// <summary>The flat index of a position, computed in 32-bit floats and truncated toward zero.</summary>
    public static int To1D(Vector3 position, int xMax, int yMax) =>
        (int)(position.X + (position.Y + position.Z * yMax) * xMax);
}
