namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An nGRP chunk: child node ids, each a transform node.</summary>
public sealed record VoxGroupNode(int Id, IReadOnlyDictionary<string, string> Attributes, IReadOnlyList<int> ChildIds)
    : VoxNode(Id, Attributes);
