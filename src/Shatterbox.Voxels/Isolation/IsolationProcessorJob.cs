using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Cuts every loose component (label 2 and above) out of the grid into a box of its own, in
/// order of each component's first cell in flat order. A component is a face-connected set of cells
/// sharing one label, so components that share a label without touching (labels wrap past 65535) are
/// still cut out apart. Each box runs z, then y, then x fastest, holding the component's voxels and the
/// empty voxel everywhere else. Labels 0 and 1 produce nothing.</summary>
[CallableFromWorker]
public unsafe struct IsolationProcessorJob : IJob
{
    /// <summary>Read only; lent by the isolator.</summary>
    public NativeArray<ushort> isolationData;

    /// <summary>Read only; the processor's copy of the grid.</summary>
    public NativeArray<Voxel> voxels;

    /// <summary>The cells of all boxes, back to back.</summary>
    public NativeList<Voxel> outputFragments;

    /// <summary>Per box: its minimum corner, then its maximum corner + 1, in cells of the source grid.</summary>
    public NativeList<Int3> outputLengths;

    /// <summary>Per box, the label its component carries.</summary>
    public NativeList<int> checkedLabels;

    /// <summary>X and Y of the grid; Z follows from the cell count.</summary>
    public (int x, int y) indexLength;

    /// <summary>Scratch owned by the processor: the loose runs of every row.</summary>
    internal NativeList<LabelRun> runs;

    /// <summary>Scratch: index of each row's first run; one more entry than rows.</summary>
    internal NativeArray<int> rowStarts;

    /// <summary>Scratch: union-find parents of the provisional labels, later their component index.</summary>
    internal NativeList<int> parents;

    /// <summary>Scratch: per component, where its box starts in <see cref="outputFragments"/>.</summary>
    internal NativeList<int> offsets;

    public void Execute()
    {
        outputFragments.Clear();
        outputLengths.Clear();
        checkedLabels.Clear();
        runs.Clear();
        parents.Clear();
        offsets.Clear();
        int width = indexLength.x, height = indexLength.y;
        if (width <= 0 || height <= 0) return;
        int rows = isolationData.Length / (width * height) * height;
        ushort* labels = (ushort*)isolationData.GetUnsafePointer();
        int* rowStart = rowStarts.GetUnsafePointer();

        int runCount = FindRuns(labels, rowStart, rows, width, height, out int labelCount);
        if (runCount == 0) return;
        int components = NumberComponents(labelCount);
        MeasureBoxes(rowStart, rows, height, components);
        CopyVoxels(rowStart, rows, width, height);
    }

    /// <summary>Collects the loose runs and joins those touching a run of the same label in the rows at
    /// y − 1 and z − 1.</summary>
    private readonly int FindRuns(ushort* labels, int* rowStart, int rows, int width, int height, out int labelCount)
    {
        int maxRunsPerRow = (width + 1) / 2;
        int runCount = 0;
        labelCount = 0;
        for (int row = 0; row < rows; row++)
        {
            rowStart[row] = runCount;
            var line = new ReadOnlySpan<ushort>(labels + (long)row * width, width);
            int x = line.IndexOfAnyExceptInRange((ushort)0, (ushort)1);
            if (x < 0) continue;
            runs.EnsureCapacity(runCount + maxRunsPerRow);
            parents.EnsureCapacity(labelCount + maxRunsPerRow);
            LabelRun* run = runs.GetUnsafePointer();
            int* parent = parents.GetUnsafePointer();
            int y = row % height;
            int above = y > 0 ? rowStart[row - 1] : 0, aboveEnd = y > 0 ? runCount : 0;
            int behind = row >= height ? rowStart[row - height] : 0, behindEnd = row >= height ? rowStart[row - height + 1] : 0;
            while (x >= 0)
            {
                int start = x;
                ushort value = line[start];
                int length = line[start..].IndexOfAnyExcept(value);
                int end = length < 0 ? width : start + length;

                int label = -1;
                while (above < aboveEnd && run[above].end <= start) above++;
                for (int j = above; j < aboveEnd && run[j].start < end; j++)
                {
                    if (run[j].value == value) label = label < 0 ? LabelForest.Find(parent, run[j].label) : LabelForest.Union(parent, label, run[j].label);
                }
                while (behind < behindEnd && run[behind].end <= start) behind++;
                for (int j = behind; j < behindEnd && run[j].start < end; j++)
                {
                    if (run[j].value == value) label = label < 0 ? LabelForest.Find(parent, run[j].label) : LabelForest.Union(parent, label, run[j].label);
                }
                if (label < 0)
                {
                    label = labelCount++;
                    parent[label] = label;
                }
                run[runCount++] = new LabelRun { start = start, end = end, label = label, value = value };

                if (end >= width) break;
                int next = line[end..].IndexOfAnyExceptInRange((ushort)0, (ushort)1);
                x = next < 0 ? -1 : end + next;
            }
        }
        rowStart[rows] = runCount;
        runs.Resize(runCount);
        parents.Resize(labelCount);
        return runCount;
    }

    /// <summary>Replaces every provisional label by its component's index; components count up in order
    /// of their first run, which is the root of their set.</summary>
    private readonly int NumberComponents(int labelCount)
    {
        int* parent = parents.GetUnsafePointer();
        LabelForest.Flatten(parent, labelCount);
        int components = 0;
        for (int p = 0; p < labelCount; p++) parent[p] = parent[p] == p ? components++ : parent[parent[p]];
        return components;
    }

    private readonly void MeasureBoxes(int* rowStart, int rows, int height, int components)
    {
        outputLengths.Resize(components * 2);
        checkedLabels.Resize(components);
        Int3* box = outputLengths.GetUnsafePointer();
        int* label = checkedLabels.GetUnsafePointer();
        for (int k = 0; k < components; k++)
        {
            box[2 * k] = new Int3(int.MaxValue, int.MaxValue, int.MaxValue);
            box[2 * k + 1] = new Int3(int.MinValue, int.MinValue, int.MinValue);
        }
        LabelRun* run = runs.GetUnsafePointer();
        int* component = parents.GetUnsafePointer();
        for (int row = 0; row < rows; row++)
        {
            int y = row % height, z = row / height;
            for (int i = rowStart[row], end = rowStart[row + 1]; i < end; i++)
            {
                int k = component[run[i].label];
                ref var min = ref box[2 * k];
                ref var max = ref box[2 * k + 1];
                if (max.x == int.MinValue) label[k] = run[i].value;
                min = new Int3(Math.Min(min.x, run[i].start), Math.Min(min.y, y), Math.Min(min.z, z));
                max = new Int3(Math.Max(max.x, run[i].end), Math.Max(max.y, y + 1), Math.Max(max.z, z + 1));
            }
        }

        offsets.Resize(components);
        int* offset = offsets.GetUnsafePointer();
        long total = 0;
        for (int k = 0; k < components; k++)
        {
            offset[k] = (int)total;
            total += (long)(box[2 * k + 1] - box[2 * k]).Volume;
            if (total > int.MaxValue) throw new InvalidOperationException($"the cut-out boxes of {components} loose components hold more than {int.MaxValue} cells");
        }
        outputFragments.Resize((int)total);
        outputFragments.AsSpan().Clear();
    }

    private readonly void CopyVoxels(int* rowStart, int rows, int width, int height)
    {
        LabelRun* run = runs.GetUnsafePointer();
        int* component = parents.GetUnsafePointer();
        Int3* box = outputLengths.GetUnsafePointer();
        int* offset = offsets.GetUnsafePointer();
        Voxel* source = voxels.GetUnsafePointer();
        Voxel* target = outputFragments.GetUnsafePointer();
        for (int row = 0; row < rows; row++)
        {
            int y = row % height, z = row / height;
            Voxel* line = source + (long)row * width;
            for (int i = rowStart[row], end = rowStart[row + 1]; i < end; i++)
            {
                int k = component[run[i].label];
                var min = box[2 * k];
                var size = box[2 * k + 1] - min;
                long at = offset[k] + (run[i].start - min.x) + ((long)(y - min.y) + (long)(z - min.z) * size.y) * size.x;
                new ReadOnlySpan<Voxel>(line + run[i].start, run[i].end - run[i].start).CopyTo(new Span<Voxel>(target + at, run[i].end - run[i].start));
            }
        }
    }
}
