using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Jobs.Isolator;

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
/// The work is run based: filled runs along x are joined through a union-find forest with the runs of
/// the rows at y − 1 and z − 1, then written back as labels.</summary>
public unsafe struct CCL_Job : IJob
{
    public Int3 length;

    /// <summary>Read only; the isolator's copy of the grid.</summary>
    public NativeArray<Voxel> inputVoxels;

    /// <summary>Written: one label per cell.</summary>
    public NativeArray<ushort> labeling;

    public IsoSettings.IsolationOrigin originType;

    /// <summary>Scratch owned by the isolator: the runs of every row, back to back.</summary>
    internal NativeList<LabelRun> runs;

    /// <summary>Scratch: index of each row's first run in <see cref="runs"/>; one more entry than rows.</summary>
    internal NativeArray<int> rowStarts;

    /// <summary>Scratch: the union-find parent of each provisional label.</summary>
    internal NativeList<int> parents;

    /// <summary>Scratch: per provisional label, the scan label count when it was made; later its final label.</summary>
    internal NativeList<int> seedRanks;

    /// <summary>Scratch: the filled cells of the current row as bits.</summary>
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
        ulong* bits = rowBits.GetUnsafePointer();
        int* rowStart = rowStarts.GetUnsafePointer();
        runs.Clear();
        parents.Clear();
        seedRanks.Clear();

        int runCount = 0, labelCount = 0, seeds = 0;
        for (int z = 0, row = 0; z < depth; z++)
        {
            for (int y = 0; y < height; y++, row++)
            {
                rowStart[row] = runCount;
                runs.EnsureCapacity(runCount + maxRunsPerRow);
                parents.EnsureCapacity(labelCount + maxRunsPerRow);
                seedRanks.EnsureCapacity(labelCount + maxRunsPerRow);
                LabelRun* run = runs.GetUnsafePointer();
                int* parent = parents.GetUnsafePointer();
                int* seedRank = seedRanks.GetUnsafePointer();

                OccupancyRow.Read(source + (long)row * width * 3, width, bits);
                int above = y > 0 ? rowStart[row - 1] : 0, aboveEnd = y > 0 ? runCount : 0;
                int behind = z > 0 ? rowStart[row - height] : 0, behindEnd = z > 0 ? rowStart[row - height + 1] : 0;
                int word = 0;
                ulong current = bits[0];
                while (OccupancyRow.NextRun(bits, words, width, ref word, ref current, out int start, out int end))
                {
                    int label = -1;
                    bool covered = false;
                    while (above < aboveEnd && run[above].end <= start) above++;
                    if (above < aboveEnd && run[above].start < end)
                    {
                        covered = run[above].start <= start;
                        label = LabelForest.Find(parent, run[above].label);
                        for (int j = above + 1; j < aboveEnd && run[j].start < end; j++) label = LabelForest.Union(parent, label, run[j].label);
                    }
                    while (behind < behindEnd && run[behind].end <= start) behind++;
                    if (behind < behindEnd && run[behind].start < end)
                    {
                        covered |= run[behind].start <= start;
                        int j = behind;
                        if (label < 0) label = LabelForest.Find(parent, run[j++].label);
                        for (; j < behindEnd && run[j].start < end; j++) label = LabelForest.Union(parent, label, run[j].label);
                    }
                    if (label < 0)
                    {
                        label = labelCount++;
                        parent[label] = label;
                        seedRank[label] = seeds;
                    }
                    // The run's first cell takes a new scan label unless a neighbour below or behind it is filled.
                    if (!covered) seeds++;
                    run[runCount++] = new LabelRun { start = start, end = end, label = label };
                }
            }
        }
        rowStart[rows] = runCount;
        runs.Resize(runCount);
        parents.Resize(labelCount);
        seedRanks.Resize(labelCount);

        int* parents1 = parents.GetUnsafePointer();
        LabelForest.Flatten(parents1, labelCount);
        AssignFinalLabels(parents1, seedRanks.GetUnsafePointer(), labelCount);
        WriteLabels(runs.GetUnsafePointer(), rowStart, rows, width, seedRanks.GetUnsafePointer());
    }

    /// <summary>Turns <paramref name="seedRank"/> into the final label of every provisional label.</summary>
    private readonly void AssignFinalLabels(int* parent, int* seedRank, int labelCount)
    {
        bool hasOrigin = originType != IsoSettings.IsolationOrigin.None;
        if (hasOrigin) MarkAnchored(parent, seedRank);
        int firstLoose = hasOrigin ? 2 : 1;

        int largest = 0;
        for (int p = 0; p < labelCount; p++)
        {
            if (parent[p] == p && seedRank[p] != Anchored) largest = Math.Max(largest, firstLoose + seedRank[p]);
        }
        bool consecutive = largest > MaxLabel;
        int next = firstLoose;
        for (int p = 0; p < labelCount; p++)
        {
            int root = parent[p];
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
        LabelRun* run = runs.GetUnsafePointer();
        int* rowStart = rowStarts.GetUnsafePointer();
        int width = length.x, height = length.y, depth = length.z, rows = height * depth;
        switch (originType)
        {
            case IsoSettings.IsolationOrigin.XNeg:
                for (int r = 0; r < rows; r++)
                {
                    int first = rowStart[r];
                    if (first < rowStart[r + 1] && run[first].start == 0) seedRank[parent[run[first].label]] = Anchored;
                }
                break;
            case IsoSettings.IsolationOrigin.XPos:
                for (int r = 0; r < rows; r++)
                {
                    int last = rowStart[r + 1] - 1;
                    if (last >= rowStart[r] && run[last].end == width) seedRank[parent[run[last].label]] = Anchored;
                }
                break;
            case IsoSettings.IsolationOrigin.YNeg:
            case IsoSettings.IsolationOrigin.YPos:
                int y = originType == IsoSettings.IsolationOrigin.YNeg ? 0 : height - 1;
                for (int z = 0; z < depth; z++) MarkRows(run, rowStart, y + z * height, 1, parent, seedRank);
                break;
            case IsoSettings.IsolationOrigin.ZPos:
                MarkRows(run, rowStart, (depth - 1) * height, height, parent, seedRank);
                break;
            default:
                MarkRows(run, rowStart, 0, height, parent, seedRank);
                break;
        }
    }

    private static void MarkRows(LabelRun* run, int* rowStart, int firstRow, int rowCount, int* parent, int* seedRank)
    {
        for (int i = rowStart[firstRow], end = rowStart[firstRow + rowCount]; i < end; i++) seedRank[parent[run[i].label]] = Anchored;
    }

    private readonly void WriteLabels(LabelRun* run, int* rowStart, int rows, int width, int* finalLabel)
    {
        ushort* labels = (ushort*)labeling.GetUnsafePointer();
        labeling.AsSpan().Clear();
        for (int r = 0; r < rows; r++)
        {
            ushort* row = labels + (long)r * width;
            for (int i = rowStart[r], end = rowStart[r + 1]; i < end; i++)
            {
                ushort value = (ushort)finalLabel[run[i].label];
                int start = run[i].start, count = run[i].end - start;
                if (count <= 8)
                {
                    for (int x = 0; x < count; x++) row[start + x] = value;
                }
                else
                {
                    new Span<ushort>(row + start, count).Fill(value);
                }
            }
        }
    }
}
