/*
 * Two slow labellings of a filled-voxel grid and one cut-out, whose results serve as expected
 * values. Labels floods each component and computes its label from a running seed count, while
 * ScanLabels reaches the same numbers by handing out provisional labels and merging them. Both
 * leave empty cells at 0 and use 1 for components on the origin face, or as the first free number
 * when there is no origin. CutOut takes such a label array and returns a box of voxels for each
 * label from 2 up. All of them walk cells in flat order, x fastest, then y, then z.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Origin = Shatterbox.Voxels.Isolation.IsoSettings.IsolationOrigin;

namespace Shatterbox.Voxels.Tests.Isolation;

/// <summary>Plain, slow labelling and cut-out to compare the fast jobs with.</summary>
internal static class ReferenceIsolation
{
    /// <summary>Breadth-first search over face neighbours. A component's label is 2 (1 without an origin)
    /// plus the number of scan seeds before its first cell, where a seed is a filled cell whose y − 1,
    /// x − 1 and z − 1 neighbours are all empty; components on the origin face get 1.</summary>
    public static ushort[] Labels(bool[] filled, Int3 size, Origin origin)
    {
        // The arrays must hold size.x * size.y * size.z cells. component uses -1 for "not reached
        // yet", because 0 is already a valid component number.
        int n = filled.Length;
        var labels = new ushort[n];
        var component = new int[n];
        Array.Fill(component, -1);
        int seeds = 0, components = 0;
        var queue = new Queue<int>();
        var firstLoose = origin == Origin.None ? 1 : 2;
        for (int i = 0; i < n; i++)
        {
            if (!filled[i]) continue;
            var (x, y, z) = Coordinates(i, size);
            // The short-circuit on x, y and z keeps the index inside the grid, and stops i - 1
            // from wrapping to the end of the previous row.
            bool seed = !(x > 0 && filled[i - 1]) && !(y > 0 && filled[i - size.x]) && !(z > 0 && filled[i - size.x * size.y]);
            if (component[i] < 0)
            {
                // A filled neighbour before this cell would belong to the same component, and its
                // flood would already have reached this cell.
                Assert.True(seed, "the first cell of a component must be a seed");
                var cells = new List<int>();
                bool anchored = false;
                component[i] = components;
                queue.Enqueue(i);
                while (queue.Count > 0)
                {
                    int c = queue.Dequeue();
                    cells.Add(c);
                    var p = Coordinates(c, size);
                    // One cell on the face anchors the whole component, so the label can only be
                    // chosen once the flood is over.
                    anchored |= OnFace(p, size, origin);
                    foreach (var q in Neighbours(p, size))
                    {
                        int j = VoxelData.To1D(q.x, q.y, q.z, size);
                        if (filled[j] && component[j] < 0)
                        {
                            component[j] = components;
                            queue.Enqueue(j);
                        }
                    }
                }
                // With an origin, a U whose arms start at two seeds gets 2 + 0 = 2. The second arm
                // still counts as a seed, so the next loose component gets 2 + 2 = 4 and 3 stays
                // unused.
                int label = anchored ? 1 : firstLoose + seeds;
                Assert.True(label <= ushort.MaxValue, "reference grids stay inside 16-bit labels");
                foreach (int c in cells) labels[c] = (ushort)label;
                components++;
            }
            // Counted after labelling, so a component's own first cell does not raise its label.
            if (seed) seeds++;
        }
        return labels;
    }

    /// <summary>The cell-by-cell scan with full rewrites of earlier labels on every merge, then the
    /// rewrite of every label on the origin face to 1. Quadratic; for small grids.</summary>
    public static ushort[] ScanLabels(bool[] filled, Int3 size, Origin origin)
    {
        var labels = new ushort[filled.Length];
        // With an origin, 1 is kept back for the face rewrite at the end.
        ushort next = origin == Origin.None ? (ushort)1 : (ushort)2;
        int slice = size.x * size.y;
        for (int i = 0; i < filled.Length; i++)
        {
            if (!filled[i]) continue;
            var (x, y, z) = Coordinates(i, size);
            ushort below = y > 0 ? labels[i - size.x] : (ushort)0, left = x > 0 ? labels[i - 1] : (ushort)0, back = z > 0 ? labels[i - slice] : (ushort)0;
            if (below == 0 && left == 0 && back == 0)
            {
                labels[i] = next++;
                continue;
            }
            // MaxValue stands for "no label below", so that the Math.Min calls can only pick a
            // neighbour that is filled.
            ushort label = below == 0 ? ushort.MaxValue : below;
            if (left != 0) label = Math.Min(label, left);
            if (back != 0) label = Math.Min(label, back);
            labels[i] = label;
            // Where a U closes with left 2 and below 3, the cell gets 2 and every earlier 3
            // becomes 2. The number 3 is not handed out again, which gives the same gaps as the
            // seed count in Labels.
            foreach (ushort other in new[] { below, left, back })
            {
                if (other == 0 || other == label) continue;
                for (int j = 0; j < i; j++)
                {
                    if (labels[j] == other) labels[j] = label;
                }
            }
        }
        if (origin == Origin.None) return labels;
        // The first face cell of a component turns all of its cells to 1, so its other face cells
        // are skipped by the test for 1.
        for (int i = 0; i < filled.Length; i++)
        {
            if (!filled[i] || labels[i] == 1 || !OnFace(Coordinates(i, size), size, origin)) continue;
            ushort old = labels[i];
            for (int j = 0; j < labels.Length; j++)
            {
                if (labels[j] == old) labels[j] = 1;
            }
        }
        return labels;
    }

    /// <summary>The cut-out exactly as described: per new label in flat order, a scan for its box, then
    /// the box with the voxel wherever the label matches.</summary>
    public static List<(Int3 min, Int3 max, Voxel[] cells)> CutOut(ushort[] labels, Voxel[] voxels, Int3 size)
    {
        var result = new List<(Int3, Int3, Voxel[])>();
        var done = new HashSet<int>();
        for (int i = 0; i < labels.Length; i++)
        {
            int a = labels[i];
            // Skips empty cells (0) and label 1, so without an origin the component labelled 1 is
            // not cut out either. The set lets each label through at its first cell only, which
            // fixes the order of the result.
            if (a < 2 || !done.Add(a)) continue;
            // The start values lose against any real coordinate. Cell i itself matches, so they
            // never survive the scan.
            var min = new Int3(int.MaxValue, int.MaxValue, int.MaxValue);
            var max = new Int3(-1, -1, -1);
            for (int j = 0; j < labels.Length; j++)
            {
                if (labels[j] != a) continue;
                var (x, y, z) = Coordinates(j, size);
                min = new Int3(Math.Min(min.x, x), Math.Min(min.y, y), Math.Min(min.z, z));
                max = new Int3(Math.Max(max.x, x), Math.Max(max.y, y), Math.Max(max.z, z));
            }
            var cells = new List<Voxel>();
            for (int z = min.z; z <= max.z; z++)
                for (int y = min.y; y <= max.y; y++)
                    for (int x = min.x; x <= max.x; x++)
                    {
                        int j = VoxelData.To1D(x, y, z, size);
                        // Cells of other components that lie inside the box become empty, so
                        // overlapping boxes do not duplicate voxels.
                        cells.Add(labels[j] == a ? voxels[j] : Voxel.emptyVoxel);
                    }
            // max is inclusive during the scan and exclusive in the result: cells from x = 2 to 4
            // give min 2 and max 5, a width of 3.
            result.Add((min, max + new Int3(1, 1, 1), cells.ToArray()));
        }
        return result;
    }

    /// <summary>
    /// Inverse of x + size.x * (y + size.y * z). For size (3, 2, 2), index 10 gives (1, 1, 1), and
    /// 1 + 3 + 6 is 10 again.
    /// </summary>
    public static (int x, int y, int z) Coordinates(int i, Int3 size) => (i % size.x, i / size.x % size.y, i / (size.x * size.y));

    /// <summary>
    /// Every origin without an arm of its own is tested against z = 0.
    /// </summary>
    private static bool OnFace((int x, int y, int z) p, Int3 size, Origin origin) => origin switch
    {
        Origin.XPos => p.x == size.x - 1,
        Origin.XNeg => p.x == 0,
        Origin.YPos => p.y == size.y - 1,
        Origin.YNeg => p.y == 0,
        Origin.ZPos => p.z == size.z - 1,
        Origin.None => false,
        _ => p.z == 0,
    };

    /// <summary>
    /// Yields only neighbours inside the grid, so an axis of length 1 adds none and callers can
    /// index without checks.
    /// </summary>
    private static IEnumerable<Int3> Neighbours((int x, int y, int z) p, Int3 size)
    {
        if (p.x > 0) yield return new Int3(p.x - 1, p.y, p.z);
        if (p.x < size.x - 1) yield return new Int3(p.x + 1, p.y, p.z);
        if (p.y > 0) yield return new Int3(p.x, p.y - 1, p.z);
        if (p.y < size.y - 1) yield return new Int3(p.x, p.y + 1, p.z);
        if (p.z > 0) yield return new Int3(p.x, p.y, p.z - 1);
        if (p.z < size.z - 1) yield return new Int3(p.x, p.y, p.z + 1);
    }
}
