namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>One voxel record of a model's XYZI chunk: position bytes and palette colour index
/// (1–255; entry i of the file palette is colour index i + 1).</summary>
public readonly record struct VoxVoxel(byte x, byte y, byte z, byte colorIndex);
