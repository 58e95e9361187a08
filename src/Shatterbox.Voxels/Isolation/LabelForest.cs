using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Union-find over provisional labels in which every parent is smaller than its child, so
/// the root of a set is its oldest label and one ascending pass flattens the whole forest.</summary>
[CallableFromWorker]
internal static unsafe class LabelForest
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Find(int* parent, int label)
    {
        while (parent[label] != label)
        {
            int grand = parent[parent[label]];
            parent[label] = grand;
            label = grand;
        }
        return label;
    }

    /// <summary>Joins the set of <paramref name="other"/> to the set whose root is <paramref name="root"/>
    /// and returns the root of the joined set (the smaller of the two roots).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Union(int* parent, int root, int other)
    {
        int otherRoot = Find(parent, other);
        if (otherRoot == root) return root;
        if (otherRoot < root)
        {
            parent[root] = otherRoot;
            return otherRoot;
        }
        parent[otherRoot] = root;
        return root;
    }

    /// <summary>Joins the sets of <paramref name="a"/> and <paramref name="b"/> (Rem's algorithm with
    /// splicing: it climbs both paths at once, moving the deeper side under the other as it goes, and
    /// stops at the first common parent, so joined or nearly joined pairs cost a step or two).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Unite(int* parent, int a, int b)
    {
        int pa = parent[a], pb = parent[b];
        while (pa != pb)
        {
            if (pa < pb)
            {
                (a, b) = (b, a);
                (pa, pb) = (pb, pa);
            }
            parent[a] = pb;
            if (a == pa) return;
            a = pa;
            pa = parent[a];
        }
    }

    /// <summary>Points every label straight at its root.</summary>
    public static void Flatten(int* parent, int count)
    {
        for (int i = 0; i < count; i++) parent[i] = parent[parent[i]];
    }
}
