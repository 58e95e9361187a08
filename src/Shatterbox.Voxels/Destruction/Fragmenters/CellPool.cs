using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Destruction.Fragmenters;

/// <summary>The fragmenter jobs' view of the removed-cell list while they take entries out of it. The
/// order of the remaining entries, which the random picks index into, is always the list's own.
/// Indexed mode keeps the entries in place and tracks the removed ones in a rank tree; looking a cell up
/// (<see cref="TryTake"/>) then needs the list strictly ascending, as the destructor makes it, and uses a
/// binary search. Linear mode shifts the list like a plain list removal and searches from the front.</summary>
[CallableFromWorker]
internal ref struct CellPool
{
    private readonly Span<int> entries;
    private readonly Span<int> tree;
    private readonly Span<byte> taken;
    private readonly bool indexed;
    private int count;

    /// <param name="indexed">Use the rank tree; <paramref name="rankTree"/> and <paramref name="takenFlags"/>
    /// are resized to the list and overwritten.</param>
    public CellPool(NativeList<int> list, NativeList<int> rankTree, NativeList<byte> takenFlags, bool indexed)
    {
        entries = list.AsSpan();
        count = entries.Length;
        this.indexed = indexed && count > 0;
        if (!this.indexed) return;
        rankTree.Resize(count + 1);
        takenFlags.Resize(count);
        tree = rankTree.AsSpan();
        taken = takenFlags.AsSpan();
        RankTree.Build(tree);
        taken.Clear();
    }

    /// <summary>The number of entries not yet taken.</summary>
    public readonly int Count => count;

    /// <summary>The entry at <paramref name="rank"/> among the remaining ones, which stays in the pool.</summary>
    public readonly int CellAt(int rank) => indexed ? entries[RankTree.Select(tree, rank)] : entries[rank];

    /// <summary>Removes and returns the entry at <paramref name="rank"/> among the remaining ones.</summary>
    public int TakeAt(int rank)
    {
        if (!indexed)
        {
            int cell = entries[rank];
            RemoveShifting(rank);
            return cell;
        }
        int position = RankTree.Select(tree, rank);
        MarkTaken(position);
        return entries[position];
    }

    /// <summary>Removes the first remaining entry equal to <paramref name="cell"/>; false when none is left.</summary>
    public bool TryTake(int cell)
    {
        if (!indexed)
        {
            int rank = entries[..count].IndexOf(cell);
            if (rank < 0) return false;
            RemoveShifting(rank);
            return true;
        }
        int position = entries.BinarySearch(cell);
        if (position < 0 || taken[position] != 0) return false;
        MarkTaken(position);
        return true;
    }

    /// <summary>Leaves <paramref name="list"/> (the one the pool was made from) holding the remaining
    /// entries in order.</summary>
    public readonly void WriteBack(NativeList<int> list)
    {
        if (indexed)
        {
            int kept = 0;
            for (int i = 0; i < entries.Length; i++)
            {
                if (taken[i] == 0) entries[kept++] = entries[i];
            }
        }
        list.Resize(count);
    }

    private void MarkTaken(int position)
    {
        taken[position] = 1;
        RankTree.Remove(tree, position);
        count--;
    }

    private void RemoveShifting(int rank)
    {
        entries[(rank + 1)..count].CopyTo(entries[rank..]);
        count--;
    }
}
