using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Puts every removed voxel that existed into one box-shaped fragment, empty cells between them.
/// Membership is a bit per grid cell instead of a search through the list: every cell is visited once
/// and every remaining entry lies in the box, so the output is the same.</summary>
[CallableFromWorker]
public struct SingleFragmenterJob : IJob
{
    /// <summary>The removed cells; filtered to the filled ones and emptied by the job.</summary>
    public NativeList<int> removedVoxels;

    /// <summary>The grid copy, read at the removed cells only.</summary>
    public NativeArray<Voxel> voxels;

    /// <summary>The box's cells, x fastest, then y, then z.</summary>
    public NativeList<Voxel> outputFragments;

    /// <summary>The box: minimum corner, then maximum corner + (1, 1, 1); nothing when no voxel existed.</summary>
    public NativeList<Int3> outputLengths;

    /// <summary>The grid's X and Y.</summary>
    public (int x, int y) indexLength;

    /// <summary>One bit per grid cell, all clear between runs.</summary>
    public NativeArray<ulong> cellBits;

    public void Execute()
    {
        outputFragments.Clear();
        outputLengths.Clear();
        RemovedCells.KeepFilled(removedVoxels, voxels.AsReadOnlySpan());
        var cells = removedVoxels.AsSpan();
        if (cells.Length == 0) return;

        var bits = cellBits.AsSpan();
        Int3 min = To3D(cells[0]), max = min;
        foreach (int cell in cells)
        {
            var p = To3D(cell);
            min = new Int3(Math.Min(min.x, p.x), Math.Min(min.y, p.y), Math.Min(min.z, p.z));
            max = new Int3(Math.Max(max.x, p.x), Math.Max(max.y, p.y), Math.Max(max.z, p.z));
            bits[cell >> 6] |= 1UL << cell;
        }
        var end = max + new Int3(1, 1, 1);
        outputLengths.Add(min);
        outputLengths.Add(end);

        outputFragments.Resize((end - min).Volume);
        var output = outputFragments.AsSpan();
        var source = voxels.AsReadOnlySpan();
        int written = 0;
        for (int z = min.z; z <= max.z; z++)
        {
            for (int y = min.y; y <= max.y; y++)
            {
                int index = To1D(new Int3(min.x, y, z));
                for (int x = min.x; x <= max.x; x++, index++)
                {
                    ref ulong word = ref bits[index >> 6];
                    ulong bit = 1UL << index;
                    if ((word & bit) != 0)
                    {
                        word &= ~bit;
                        output[written++] = source[index];
                    }
                    else
                    {
                        output[written++] = Voxel.emptyVoxel;
                    }
                }
            }
        }
        removedVoxels.Clear();
    }

    public readonly Int3 To3D(int index) => RemovedCells.To3D(index, indexLength.x, indexLength.y);

    public readonly int To1D(Int3 cell) => RemovedCells.To1D(cell, indexLength.x, indexLength.y);
}
