using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Builds the new grids of the single and sphere fragmenters from their job output.</summary>
internal static class FragmentGrids
{
    /// <summary>One grid per (minimum, maximum + 1) pair in <paramref name="boxes"/>, taking its cells
    /// from <paramref name="cells"/> in order, with a copy of <paramref name="palette"/>; positions are
    /// the minimum corners. Null and null when there is no pair. The grids belong to the caller.</summary>
    public static VoxelData[]? Build(NativeList<Voxel> cells, NativeList<Int3> boxes, NativeArray<Color> palette, out Vector3[]? positions)
    {
        int count = boxes.Length / 2;
        if (count == 0)
        {
            positions = null;
            return null;
        }

        var grids = new VoxelData[count];
        var corners = new Vector3[count];
        var source = cells.AsSpan();
        int offset = 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Int3 min = boxes[2 * i], size = boxes[2 * i + 1] - min;
                int volume = size.Volume;
                grids[i] = new VoxelData(source.Slice(offset, volume), palette, size);
                corners[i] = min.ToVector3();
                offset += volume;
            }
        }
        catch
        {
            foreach (var grid in grids) grid?.Dispose();
            throw;
        }

        positions = corners;
        return grids;
    }
}
