namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>A parsed .vox file. <see cref="models"/> is the model order the game addresses by index
/// (scene-graph order); <see cref="storedModels"/> are the SIZE/XYZI pairs in file order. The scene
/// graph, layers and the other chunks listed here are kept for tools; the game does not use them.
/// What nothing uses (materials, render settings, cameras, palette notes, animation frames) is
/// checked by the reader but not kept.</summary>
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

    /// <summary>Parallel to <see cref="models"/>: which stored model each entry is and how it is placed.</summary>
    public IReadOnlyList<VoxInstance> Instances { get; init; } = [];

    /// <summary>False when the file had no RGBA chunk and <see cref="palette"/> is the default palette.</summary>
    public bool HasStoredPalette { get; init; } = true;

    /// <summary>False for files without any nTRN, nGRP or nSHP chunk; their models are the stored pairs.</summary>
    public bool HasSceneGraph { get; init; }

    /// <summary>Scene-graph node chunks in file order.</summary>
    public IReadOnlyList<VoxNode> Nodes { get; init; } = [];

    public IReadOnlyList<VoxLayer> Layers { get; init; } = [];

    /// <summary>MATT chunks in file order.</summary>
    public IReadOnlyList<VoxLegacyMaterial> LegacyMaterials { get; init; } = [];

    /// <summary>The IMAP chunk: entry p is the colour index the editor shows at palette cell p + 1. Null
    /// without one; it never changes a voxel's colour.</summary>
    public IReadOnlyList<byte>? PaletteIndexMap { get; init; }

    /// <summary>The PACK chunk's model count, null without one. Only a cross-check: the pairs count.</summary>
    public int? PackModelCount { get; init; }

    /// <summary>Oddities that did not stop the read (unusual version, ignored duplicate chunks, a transform
    /// whose child is missing, ...), each a whole message that starts with the file's name.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>The colour of a voxel record: palette entry (colour index − 1).</summary>
    public VoxColor GetColor(VoxVoxel voxel) => palette[(voxel.colorIndex + PaletteSize - 1) % PaletteSize];
}
