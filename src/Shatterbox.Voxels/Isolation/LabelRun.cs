namespace Shatterbox.Voxels.Isolation;

/// <summary>A maximal stretch [start, end) of one grid row along x, with its provisional label in the
/// union-find forest and, for the cut-out, the isolation label its cells carry.</summary>
internal struct LabelRun
{
    public int start;
    public int end;
    public int label;
    public int value;
}
