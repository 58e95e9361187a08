using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Labels the face-connected components of <see cref="inputVoxels"/> into <see cref="labeling"/>:
/// 0 empty, 1 every component touching the origin face (without an origin, the component of the first
/// filled cell), 2 and above every other component. Edges and corners do not connect.
/// <para>A loose component's label is the one a cell-by-cell scan in flat order gives it: counting from 2
/// (from 1 without an origin), every filled cell whose y − 1, x − 1 and z − 1 neighbours are all empty
/// takes the next label, and a component keeps the smallest label any of its cells took. Labels are not
/// consecutive. Where that count would pass 65535, components are numbered consecutively in order of
/// their first cell instead, and past 65535 loose components the numbers wrap round to 2: labels are then
/// shared, but only by components that never touch, and every cell still reads empty, anchored or loose
/// correctly.</para>
/// The work is run based: every filled run along x is a provisional label (its index in flat order),
/// joined through a union-find forest with the runs of the rows at y − 1 and z − 1 that it overlaps,
/// then written back as labels. Runs are never stored: a row's runs are read from its occupancy bits,
/// and the index of the run holding a cell is the number of run starts up to it.</summary>
[CallableFromWorker]
public unsafe struct CCL_Job : IJob
{
    public Int3 length;

    /// <summary>Read only; the isolator's copy of the grid.</summary>
    public NativeArray<Voxel> inputVoxels;

    /// <summary>Written: one label per cell.</summary>
    public NativeArray<ushort> labeling;

    public IsoSettings.IsolationOrigin originType;

    /// <summary>Scratch owned by the isolator: index of each row's first run; one more entry than rows.</summary>
    internal NativeArray<int> rowStarts;

    /// <summary>Scratch: the union-find parent of each run.</summary>
    internal NativeList<int> parents;

    /// <summary>Scratch: per run, the scan label count before it; later its final label.</summary>
    internal NativeList<int> seedRanks;

    /// <summary>Scratch: the filled cells of every row as bits, <see cref="OccupancyRow.WordCount"/> words a row.</summary>
    internal NativeArray<ulong> rowBits;

    private const int MaxLabel = ushort.MaxValue;
    private const int Anchored = -1;

    public void Execute()
    {
        int width = length.x, height = length.y, depth = length.z;
        if (width == 0 || height == 0 || depth == 0) return;
        int rows = height * depth;
        int words = OccupancyRow.WordCount(width);
        int maxRunsPerRow = (width + 1) / 2;
        byte* source = (byte*)inputVoxels.GetUnsafePointer();
        ulong* allBits = rowBits.GetUnsafePointer();
        int* rowStart = rowStarts.GetUnsafePointer();
        parents.Clear();
        seedRanks.Clear();

        int runCount = 0, seeds = 0;
        for (int z = 0, row = 0; z < depth; z++)
        {
            for (int y = 0; y < height; y++, row++)
            {
                rowStart[row] = runCount;
                parents.EnsureCapacity(runCount + maxRunsPerRow);
                seedRanks.EnsureCapacity(runCount + maxRunsPerRow);
                int* parent = parents.GetUnsafePointer();
                int* seedRank = seedRanks.GetUnsafePointer();

                ulong* bits = allBits + (long)row * words;
                OccupancyRow.Read(source + (long)row * width * 3, width, bits);
                bool hasAbove = y > 0, hasBehind = z > 0;
                ulong* aboveBits = hasAbove ? bits - words : bits;
                ulong* behindBits = hasBehind ? bits - (long)height * words : bits;
                int aboveBase = hasAbove ? rowStart[row - 1] : 0, behindBase = hasBehind ? rowStart[row - height] : 0;
                ulong carry = 0, aboveCarry = 0, behindCarry = 0, aboveOverlapCarry = 0, behindOverlapCarry = 0;
                for (int w = 0; w < words; w++)
                {
                    ulong filled = bits[w];
                    ulong above = hasAbove ? aboveBits[w] : 0, behind = hasBehind ? behindBits[w] : 0;
                    ulong starts = filled & ~((filled << 1) | carry);
                    carry = filled >> 63;
                    // A run's first cell takes a new scan label unless a neighbour below or behind it is filled.
                    ulong seedStarts = starts & ~above & ~behind;
                    int first = runCount;
                    for (ulong s = starts; s != 0; s &= s - 1)
                    {
                        parent[runCount] = runCount;
                        seedRank[runCount] = seeds;
                        seeds += (int)((seedStarts >> BitOperations.TrailingZeroCount(s)) & 1);
                        runCount++;
                    }
                    int runBase = first - 1;

                    ulong aboveStarts = above & ~((above << 1) | aboveCarry);
                    aboveCarry = above >> 63;
                    ulong overlap = filled & above;
                    // One union per stretch of overlap: it lies within one run of each row.
                    for (ulong o = overlap & ~((overlap << 1) | aboveOverlapCarry); o != 0; o &= o - 1)
                    {
                        ulong upTo = (2UL << BitOperations.TrailingZeroCount(o)) - 1;
                        LabelForest.Unite(parent, runBase + BitOperations.PopCount(starts & upTo), aboveBase - 1 + BitOperations.PopCount(aboveStarts & upTo));
                    }
                    aboveOverlapCarry = overlap >> 63;
                    aboveBase += BitOperations.PopCount(aboveStarts);

                    ulong behindStarts = behind & ~((behind << 1) | behindCarry);
                    behindCarry = behind >> 63;
                    overlap = filled & behind;
                    for (ulong o = overlap & ~((overlap << 1) | behindOverlapCarry); o != 0; o &= o - 1)
                    {
                        ulong upTo = (2UL << BitOperations.TrailingZeroCount(o)) - 1;
                        LabelForest.Unite(parent, runBase + BitOperations.PopCount(starts & upTo), behindBase - 1 + BitOperations.PopCount(behindStarts & upTo));
                    }
                    behindOverlapCarry = overlap >> 63;
                    behindBase += BitOperations.PopCount(behindStarts);
                }
            }
        }
        rowStart[rows] = runCount;
        parents.Resize(runCount);
        seedRanks.Resize(runCount);

        AssignFinalLabels(parents.GetUnsafePointer(), seedRanks.GetUnsafePointer(), runCount);
        WriteLabels(allBits, rowStart, rows, width, words, seedRanks.GetUnsafePointer());
    }

    /// <summary>Turns <paramref name="seedRank"/> into the final label of every run, flattening the
    /// forest on the way (every parent is older, so one ascending pass finds each root finished).</summary>
    private readonly void AssignFinalLabels(int* parent, int* seedRank, int labelCount)
    {
        bool hasOrigin = originType != IsoSettings.IsolationOrigin.None;
        if (hasOrigin) MarkAnchored(parent, seedRank);
        int firstLoose = hasOrigin ? 2 : 1;

        // Scan label counts grow with the run index, so the youngest loose root has the largest.
        int largest = 0;
        for (int p = labelCount - 1; p >= 0; p--)
        {
            if (parent[p] == p && seedRank[p] != Anchored)
            {
                largest = firstLoose + seedRank[p];
                break;
            }
        }
        bool consecutive = largest > MaxLabel;
        int next = firstLoose;
        for (int p = 0; p < labelCount; p++)
        {
            int root = parent[parent[p]];
            parent[p] = root;
            if (root != p)
            {
                seedRank[p] = seedRank[root];
            }
            else if (seedRank[p] == Anchored)
            {
                seedRank[p] = 1;
            }
            else if (consecutive)
            {
                seedRank[p] = next;
                next = next == MaxLabel ? 2 : next + 1;
            }
            else
            {
                seedRank[p] = firstLoose + seedRank[p];
            }
        }
    }

    /// <summary>Marks the root of every run on the origin face as anchored.</summary>
    private readonly void MarkAnchored(int* parent, int* seedRank)
    {
        ulong* bits = rowBits.GetUnsafePointer();
        int* rowStart = rowStarts.GetUnsafePointer();
        int width = length.x, height = length.y, depth = length.z, rows = height * depth;
        int words = OccupancyRow.WordCount(width);
        switch (originType)
        {
            case IsoSettings.IsolationOrigin.XNeg:
                for (int r = 0; r < rows; r++)
                {
                    if ((bits[(long)r * words] & 1) != 0) seedRank[LabelForest.Find(parent, rowStart[r])] = Anchored;
                }
                break;
            case IsoSettings.IsolationOrigin.XPos:
                int lastWord = (width - 1) >> 6, lastBit = (width - 1) & 63;
                for (int r = 0; r < rows; r++)
                {
                    if (((bits[(long)r * words + lastWord] >> lastBit) & 1) != 0) seedRank[LabelForest.Find(parent, rowStart[r + 1] - 1)] = Anchored;
                }
                break;
            case IsoSettings.IsolationOrigin.YNeg:
            case IsoSettings.IsolationOrigin.YPos:
                int y = originType == IsoSettings.IsolationOrigin.YNeg ? 0 : height - 1;
                for (int z = 0; z < depth; z++) MarkRows(rowStart, y + z * height, 1, parent, seedRank);
                break;
            case IsoSettings.IsolationOrigin.ZPos:
                MarkRows(rowStart, (depth - 1) * height, height, parent, seedRank);
                break;
            default:
                MarkRows(rowStart, 0, height, parent, seedRank);
                break;
        }
    }

    private static void MarkRows(int* rowStart, int firstRow, int rowCount, int* parent, int* seedRank)
    {
        for (int i = rowStart[firstRow], end = rowStart[firstRow + rowCount]; i < end; i++) seedRank[LabelForest.Find(parent, i)] = Anchored;
    }

    /// <summary>Writes every cell in row order, gaps as 0 and runs as their label, eight cells per store;
    /// a store that reaches past its stretch is overwritten by the next one. Rows whose stores could pass the
    /// end of the array are written cell by cell.</summary>
    private readonly void WriteLabels(ulong* bits, int* rowStart, int rows, int width, int words, int* finalLabel)
    {
        ushort* labels = (ushort*)labeling.GetUnsafePointer();
        for (int r = 0; r < rows; r++)
        {
            ushort* row = labels + (long)r * width;
            ulong* rowBits1 = bits + (long)r * words;
            int run = rowStart[r];
            if ((long)(r + 1) * width + 8 > (long)rows * width)
            {
                for (int x = 0; x < width; x++)
                {
                    bool filled = ((rowBits1[x >> 6] >> (x & 63)) & 1) != 0;
                    if (filled && (x == 0 || ((rowBits1[(x - 1) >> 6] >> ((x - 1) & 63)) & 1) == 0)) run++;
                    row[x] = filled ? (ushort)finalLabel[run - 1] : (ushort)0;
                }
                continue;
            }
            // Starts and last cells are walked as two independent bit streams; a run may close in a
            // later word than it opened in.
            int position = 0, open = -1;
            for (int w = 0, x0 = 0; w < words; w++, x0 += 64)
            {
                ulong filled = rowBits1[w];
                ulong nextFirst = w + 1 < words ? rowBits1[w + 1] << 63 : 0;
                ulong starts = filled & ~((filled << 1) | (w > 0 ? rowBits1[w - 1] >> 63 : 0));
                ulong lasts = filled & ~((filled >> 1) | nextFirst);
                if (open >= 0 && lasts != 0)
                {
                    int end = x0 + BitOperations.TrailingZeroCount(lasts) + 1;
                    lasts &= lasts - 1;
                    WriteRun(row, ref position, open, end, (ushort)finalLabel[run++]);
                    open = -1;
                }
                for (; lasts != 0; lasts &= lasts - 1, starts &= starts - 1)
                {
                    WriteRun(row, ref position, x0 + BitOperations.TrailingZeroCount(starts), x0 + BitOperations.TrailingZeroCount(lasts) + 1, (ushort)finalLabel[run++]);
                }
                if (starts != 0) open = x0 + BitOperations.TrailingZeroCount(starts);
            }
            for (; position < width; position += 8) Vector128.Store(Vector128<ushort>.Zero, row + position);
        }
    }

    /// <summary>Writes the gap from <paramref name="position"/> to <paramref name="start"/> and the run up
    /// to <paramref name="end"/>, in stores of eight cells that may reach past either.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteRun(ushort* row, ref int position, int start, int end, ushort label)
    {
        for (int x = position; x < start; x += 8) Vector128.Store(Vector128<ushort>.Zero, row + x);
        var value = Vector128.Create(label);
        for (int x = start; x < end; x += 8) Vector128.Store(value, row + x);
        position = end;
    }
}
