using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>A Fenwick tree over list positions counting the entries still present, so that "the k-th
/// remaining entry" and its removal take O(log n) instead of shifting the list. Entry 0 of the span is
/// unused; positions 0 … n − 1 live at 1 … n.</summary>
[CallableFromWorker]
internal static class RankTree
{
    /// <summary>Marks all n = tree.Length − 1 positions present.</summary>
    public static void Build(Span<int> tree)
    {
        int n = tree.Length - 1;
        tree.Fill(1);
        tree[0] = 0;
        for (int i = 1; i <= n; i++)
        {
            int parent = i + (i & -i);
            if (parent <= n) tree[parent] += tree[i];
        }
    }

    public static void Remove(Span<int> tree, int position)
    {
        for (int i = position + 1; i < tree.Length; i += i & -i) tree[i]--;
    }

    /// <summary>The position of the present entry that has <paramref name="rank"/> present entries
    /// before it. The rank must be below the number of present entries.</summary>
    public static int Select(ReadOnlySpan<int> tree, int rank)
    {
        int n = tree.Length - 1;
        int position = 0;
        for (int step = 1 << (31 - BitOperations.LeadingZeroCount((uint)n)); step > 0; step >>= 1)
        {
            int next = position + step;
            if (next <= n && tree[next] <= rank)
            {
                position = next;
                rank -= tree[next];
            }
        }
        return position;
    }
}
