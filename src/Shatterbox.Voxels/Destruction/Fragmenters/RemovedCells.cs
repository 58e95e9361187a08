using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Steps the three fragmenters share on their input.</summary>
internal static class RemovedCells
{
    /// <summary>Copies <paramref name="source"/> into the fragmenter's own list and the voxels of exactly
    /// those cells into its grid copy. The jobs read the copy only at listed cells, so the rest of it may
    /// keep older contents and the whole grid need not be copied on the main thread. Checks everything
    /// before changing anything.</summary>
    public static void CopyInput(VoxelData data, Int3 gridLength, NativeList<int> source, NativeList<int> removedVoxels, NativeArray<Voxel> voxels)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.length != gridLength)
            throw new ArgumentException($"the grid has size {data.length}, the fragmenter was built for {gridLength}", nameof(data));
        var cells = source.AsSpan();
        foreach (int cell in cells)
        {
            if ((uint)cell >= (uint)voxels.Length)
                throw new ArgumentOutOfRangeException(nameof(source), cell, $"a removed cell lies outside the grid of {voxels.Length} cells");
        }

        removedVoxels.Clear();
        removedVoxels.AddRange(cells);
        var from = data.voxels.AsReadOnlySpan();
        var to = voxels.AsSpan();
        foreach (int cell in cells) to[cell] = from[cell];
    }

    /// <summary>Drops the entries whose cell is empty in <paramref name="voxels"/>, keeping the order of
    /// the rest.</summary>
    [CallableFromWorker]
    public static void KeepFilled(NativeList<int> list, ReadOnlySpan<Voxel> voxels)
    {
        var cells = list.AsSpan();
        int kept = 0;
        foreach (int cell in cells)
        {
            if (voxels[cell].active != 0) cells[kept++] = cell;
        }
        list.Resize(kept);
    }

    [CallableFromWorker]
    public static bool IsStrictlyAscending(ReadOnlySpan<int> cells)
    {
        for (int i = 1; i < cells.Length; i++)
        {
            if (cells[i] <= cells[i - 1]) return false;
        }
        return true;
    }

    [CallableFromWorker]
    public static Int3 To3D(int index, int sizeX, int sizeY)
    {
        int layer = sizeX * sizeY;
        return new Int3(index % sizeX, index % layer / sizeX, index / layer);
    }

    [CallableFromWorker]
    public static int To1D(Int3 cell, int sizeX, int sizeY) => cell.x + sizeX * (cell.y + sizeY * cell.z);
}
