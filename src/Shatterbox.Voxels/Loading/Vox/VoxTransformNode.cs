namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An nTRN chunk: one child (a group or shape node), a layer id (−1 for none) and at least one
/// frame dictionary (<c>_t</c>, <c>_r</c>, <c>_f</c>).</summary>
public sealed record VoxTransformNode(
    int Id,
    IReadOnlyDictionary<string, string> Attributes,
    int ChildId,
    int ReservedId,
    int LayerId,
    IReadOnlyList<IReadOnlyDictionary<string, string>> Frames) : VoxNode(Id, Attributes)
{
    /// <summary>The <c>_name</c> attribute, null when absent.</summary>
    public string? Name => Attributes.TryGetValue("_name", out var name) ? name : null;
}
