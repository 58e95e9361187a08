namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>A MATL chunk: material id and its property dictionary (<c>_type</c>, <c>_weight</c>, ...).</summary>
public sealed record VoxMaterial(int Id, IReadOnlyDictionary<string, string> Properties);
