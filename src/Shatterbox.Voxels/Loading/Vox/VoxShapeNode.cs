namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An nSHP chunk: the models it shows, in stored order (several only in animated files).</summary>
public sealed record VoxShapeNode(int Id, IReadOnlyDictionary<string, string> Attributes, IReadOnlyList<VoxShapeModel> Models)
    : VoxNode(Id, Attributes);
