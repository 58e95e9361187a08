namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>What <see cref="VoxWriter"/> writes: a palette in RGBA-chunk layout (entry i is colour index
/// i + 1, as in <see cref="VoxFile.palette"/>), the stored models, and the placed instances in the order
/// a reader lists them. <see cref="Layers"/> empty means one unnamed layer 0.</summary>
public sealed class VoxScene(VoxColor[] palette, IReadOnlyList<VoxModel> models, IReadOnlyList<VoxInstance> instances,
    IReadOnlyList<VoxLayer>? layers = null)
{
    public VoxColor[] Palette { get; } = palette;

    public IReadOnlyList<VoxModel> Models { get; } = models;

    public IReadOnlyList<VoxInstance> Instances { get; } = instances;

    public IReadOnlyList<VoxLayer> Layers { get; } = layers ?? [];
}
