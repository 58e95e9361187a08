namespace Shatterbox.Voxels.Vox;

/// <summary>A parsed .vox file. <see cref="models"/> is the model order the game addresses by index
/// (scene-graph order); <see cref="storedModels"/> are the SIZE/XYZI pairs in file order.</summary>
public sealed class VoxFile
{
    public const int PaletteSize = 256;

    public VoxFile(int version, VoxColor[] palette, IReadOnlyList<VoxModel> storedModels, IReadOnlyList<VoxModel> models)
    {
        if (palette.Length != PaletteSize) throw new ArgumentException($"a palette has {PaletteSize} entries", nameof(palette));
        this.version = version;
        this.palette = palette;
        this.storedModels = storedModels;
        this.models = models;
    }

    public int version { get; }

    /// <summary>The file's RGBA chunk: entry i is the colour of colour index i + 1.</summary>
    public VoxColor[] palette { get; }

    public IReadOnlyList<VoxModel> storedModels { get; }

    public IReadOnlyList<VoxModel> models { get; }

    /// <summary>The colour of a voxel record: palette entry (colour index − 1).</summary>
    public VoxColor GetColor(VoxVoxel voxel) => palette[(voxel.colorIndex + PaletteSize - 1) % PaletteSize];
}
