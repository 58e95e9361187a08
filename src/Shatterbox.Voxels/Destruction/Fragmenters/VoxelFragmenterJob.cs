using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Picks a random share of the removed voxels that existed; each becomes a single-voxel fragment.</summary>
[CallableFromWorker]
public struct VoxelFragmenterJob : IJob
{
    /// <summary>The removed cells; filtered to the filled ones, then shrunk by every pick.</summary>
    public NativeList<int> removedVoxels;

    /// <summary>The grid copy, read at the removed cells only.</summary>
    public NativeArray<Voxel> voxels;

    /// <summary>The picked cells' coordinates, in order of picking.</summary>
    public NativeList<Int3> outputVoxels;

    public uint seed;

    /// <summary>Share of the voxels picked; clamped to [0, 1], NaN counts as 1.</summary>
    public float cover;

    /// <summary>The grid's X and Y.</summary>
    public (int x, int y) indexLength;

    /// <summary>Scratch of the picks, sized by the job.</summary>
    public NativeList<int> rankTree;

    /// <summary>Scratch of the picks, sized by the job.</summary>
    public NativeList<byte> taken;

    public void Execute()
    {
        outputVoxels.Clear();
        RemovedCells.KeepFilled(removedVoxels, voxels.AsReadOnlySpan());
        int n = removedVoxels.Length;
        if (n == 0) return;

        int picks = GetPickCount(n, cover);
        var random = new XorShift32(seed);
        // Picks only remove by position, so the rank tree serves any list order.
        var pool = new CellPool(removedVoxels, rankTree, taken, indexed: true);
        for (int i = 0; i < picks && pool.Count > 0; i++)
        {
            outputVoxels.Add(To3D(pool.TakeAt((int)random.NextBelow((uint)pool.Count))));
        }
        pool.WriteBack(removedVoxels);
    }

    /// <summary>cover × n (single precision) rounded in double precision, halves to even.</summary>
    public static int GetPickCount(int n, float cover)
    {
        cover = float.IsNaN(cover) ? 1f : Math.Clamp(cover, 0f, 1f);
        return (int)Math.Round((double)(cover * n), MidpointRounding.ToEven);
    }

    public readonly Int3 To3D(int index) => RemovedCells.To3D(index, indexLength.x, indexLength.y);

    public readonly int To1D(Int3 cell) => RemovedCells.To1D(cell, indexLength.x, indexLength.y);
}
