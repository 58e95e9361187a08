namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>One model entry of a shape node: the model id and its attributes (<c>_f</c> in animated files).</summary>
public sealed record VoxShapeModel(int ModelId, IReadOnlyDictionary<string, string> Attributes);
