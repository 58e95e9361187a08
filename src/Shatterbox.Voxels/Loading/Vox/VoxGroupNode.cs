namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An nGRP chunk: child node ids, each a transform node. Its attributes are not kept.</summary>
public sealed record VoxGroupNode(int Id, IReadOnlyList<int> ChildIds) : VoxNode(Id);
