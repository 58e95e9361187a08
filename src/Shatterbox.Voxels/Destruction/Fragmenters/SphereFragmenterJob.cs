using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>Groups the removed voxels into chunks around random removed cells. Each chunk covers the
/// cells p + (x, y, z), 0 ≤ x, y, z ≤ r, with x² + y² + z² ≤ r — the radius, not its square, so a chunk
/// reaches only about √r cells from p — and takes those still in the list. Voxels no chunk reaches vanish.</summary>
[CallableFromWorker]
public struct SphereFragmenterJob : IJob
{
    /// <summary>The removed cells; filtered to the filled ones, then shrunk by every chunk.</summary>
    public NativeList<int> removedVoxels;

    /// <summary>The grid copy, read at the removed cells only.</summary>
    public NativeArray<Voxel> voxels;

    /// <summary>The chunks' boxes back to back, each x fastest, then y, then z.</summary>
    public NativeList<Voxel> outputFragments;

    /// <summary>Per chunk: its minimum corner p, then p + (r + 1, r + 1, slices).</summary>
    public NativeList<Int3> outputLengths;

    public uint seed;

    /// <summary>Smallest chunk radius, inclusive.</summary>
    public int sphereMin;

    /// <summary>Largest chunk radius, exclusive.</summary>
    public int sphereMax;

    public float fragmentCover;

    /// <summary>The grid's size.</summary>
    public Int3 indexLength;

    /// <summary>Scratch of the list lookups, sized by the job.</summary>
    public NativeList<int> rankTree;

    /// <summary>Scratch of the list lookups, sized by the job.</summary>
    public NativeList<byte> taken;

    public void Execute()
    {
        outputFragments.Clear();
        outputLengths.Clear();
        RemovedCells.KeepFilled(removedVoxels, voxels.AsReadOnlySpan());
        int n = removedVoxels.Length;
        if (n == 0) return;

        int chunks = GetChunkCount(n, fragmentCover, sphereMin, sphereMax);
        var random = new XorShift32(seed);
        // The destructor's lists are ascending; any other order falls back to shifting and searching the list.
        var pool = new CellPool(removedVoxels, rankTree, taken, RemovedCells.IsStrictlyAscending(removedVoxels.AsSpan()));
        var source = voxels.AsReadOnlySpan();
        for (int chunk = 0; chunk < chunks && pool.Count > 0; chunk++)
        {
            Int3 p = To3D(pool.CellAt((int)random.NextBelow((uint)pool.Count)));
            int r = random.NextRange(sphereMin, sphereMax);
            outputLengths.Add(p);
            int slices = 0;
            for (int z = 0; z <= r; z++)
            {
                bool tookVoxel = false;
                for (int y = 0; y <= r; y++)
                {
                    for (int x = 0; x <= r; x++)
                    {
                        var q = p + new Int3(x, y, z);
                        if (x * x + y * y + z * z > r || q.x >= indexLength.x || q.y >= indexLength.y || q.z >= indexLength.z)
                        {
                            outputFragments.Add(Voxel.emptyVoxel);
                            continue;
                        }
                        int index = To1D(q);
                        if (pool.TryTake(index))
                        {
                            outputFragments.Add(source[index]);
                            tookVoxel = true;
                        }
                        else
                        {
                            outputFragments.Add(Voxel.emptyVoxel);
                        }
                    }
                }
                slices++;
                if (!tookVoxel) break;
            }
            outputLengths.Add(p + new Int3(r + 1, r + 1, slices));
        }
        pool.WriteBack(removedVoxels);
    }

    /// <summary>cover × (n / ((min + max) × 0.5)) in single precision, truncated toward zero. A value
    /// that does not fit a 32-bit int (positive infinity among them) gives no chunk, like NaN.</summary>
    public static int GetChunkCount(int n, float cover, int sphereMin, int sphereMax)
    {
        float planned = cover * (n / ((sphereMin + sphereMax) * 0.5f));
        return planned >= 1f && planned < 2147483648f ? (int)planned : 0;
    }

    public readonly Int3 To3D(int index) => RemovedCells.To3D(index, indexLength.x, indexLength.y);

    public readonly int To1D(Int3 cell) => RemovedCells.To1D(cell, indexLength.x, indexLength.y);
}
