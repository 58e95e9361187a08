namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An nSHP chunk: the ids of the models it shows, in stored order (several only in animated
/// files). Its attributes and those of its model entries (<c>_f</c>) are not kept.</summary>
public sealed record VoxShapeNode(int Id, IReadOnlyList<int> ModelIds) : VoxNode(Id);
