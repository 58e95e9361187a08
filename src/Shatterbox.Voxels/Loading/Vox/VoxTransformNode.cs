namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An nTRN chunk: one child (a group or shape node), a layer id (−1 for none) and its frames.
/// Only the first frame is kept (the pose of a static scene); <see cref="FrameCount"/> says how many
/// the chunk has. <see cref="Attributes"/> holds <c>_name</c> and <c>_hidden</c> when present and
/// <see cref="Frame"/> holds <c>_t</c>, <c>_r</c> and <c>_f</c>; other keys are not kept.</summary>
public sealed record VoxTransformNode(
    int Id,
    IReadOnlyDictionary<string, string> Attributes,
    int ChildId,
    int ReservedId,
    int LayerId,
    int FrameCount,
    IReadOnlyDictionary<string, string> Frame) : VoxNode(Id)
{
    /// <summary>The <c>_name</c> attribute, null when absent.</summary>
    public string? Name => Attributes.TryGetValue("_name", out var name) ? name : null;
}
