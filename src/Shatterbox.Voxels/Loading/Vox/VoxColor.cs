namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>A palette colour as stored in the file, channels 0–255.</summary>
public readonly record struct VoxColor(byte r, byte g, byte b, byte a);
