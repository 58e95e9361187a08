namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>An old-form MATT chunk. <see cref="Values"/> holds every float after the property bits; old
/// editor files carry one more than the bits announce, so the count comes from the chunk size.</summary>
public sealed record VoxLegacyMaterial(int Id, int Type, float Weight, int PropertyBits, IReadOnlyList<float> Values);
