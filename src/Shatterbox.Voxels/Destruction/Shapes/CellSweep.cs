using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>Runs a shape's per-cell test over the cells of the shape's bounding box only, z outer and x
/// inner, so the output is the same ascending list a sweep over the whole grid gives. The box is widened
/// well beyond float rounding, so the per-cell test alone decides which cells are listed.</summary>
[CallableFromWorker]
internal static class CellSweep
{
    /// <summary>x = i mod X, y = (i mod X·Y) div X, z = i div X·Y, as floats.</summary>
    public static Vector3 To3D(int index, (int x, int y) indexLength)
    {
        int layer = indexLength.x * indexLength.y;
        return new Vector3(index % indexLength.x, index % layer / indexLength.x, index / layer);
    }

    /// <summary>Appends to <paramref name="output"/> every cell within the grid for which
    /// <paramref name="shape"/> holds. Every such cell must lie within <paramref name="reach"/> of the box
    /// spanned by <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static void Run<T>(ref T shape, Vector3 a, Vector3 b, double reach, (int x, int y) indexLength, int cellCount, NativeList<int> output)
        where T : struct, ICellShape
    {
        int sizeX = indexLength.x, sizeY = indexLength.y;
        if (sizeX <= 0 || sizeY <= 0 || cellCount <= 0) return;
        int sizeZ = cellCount / (sizeX * sizeY);
        if (!AxisRange(a.X, b.X, reach, sizeX, out int x0, out int x1)
            || !AxisRange(a.Y, b.Y, reach, sizeY, out int y0, out int y1)
            || !AxisRange(a.Z, b.Z, reach, sizeZ, out int z0, out int z1))
        {
            return;
        }

        for (int z = z0; z <= z1; z++)
        {
            for (int y = y0; y <= y1; y++)
            {
                int index = x0 + sizeX * (y + sizeY * z);
                for (int x = x0; x <= x1; x++, index++)
                {
                    if (shape.Contains(new Vector3(x, y, z))) output.Add(index);
                }
            }
        }
    }

    /// <summary>The cells [first, last] of one axis of <paramref name="size"/> cells that can lie within
    /// <paramref name="reach"/> of [min(a, b), max(a, b)]. Non-finite parameters that leave the range
    /// undefined give the whole axis; false when no cell can be reached.</summary>
    internal static bool AxisRange(double a, double b, double reach, int size, out int first, out int last)
    {
        first = 0;
        last = size - 1;
        if (size <= 0) return false;
        double min = Math.Min(a, b), max = Math.Max(a, b);
        // Relative slack covers the rounding of the per-cell tests, which work in single precision.
        double margin = 1.0 + (Math.Max(Math.Abs(min), Math.Abs(max)) + Math.Abs(reach)) * 1e-5;
        double lo = min - reach - margin, hi = max + reach + margin;
        if (double.IsNaN(lo) || double.IsNaN(hi)) return true;
        if (hi < 0 || lo > last) return false;
        if (lo > 0) first = (int)Math.Ceiling(lo);
        if (hi < last) last = (int)Math.Floor(hi);
        return first <= last;
    }
}
