using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Data;

/// <summary>A grid held in garbage-collected arrays, so the model cache can keep it without owning
/// unmanaged memory. Index order is that of <see cref="VoxelData"/>.</summary>
public sealed class CachedVoxelData
{
    public Voxel[] voxels;
    public Color[] palette;
    public Int3 length;

    /// <summary>Keeps the given arrays (no copy).</summary>
    public CachedVoxelData(Voxel[] voxels, Color[] palette, Int3 length)
    {
        this.voxels = voxels;
        this.palette = palette;
        this.length = length;
    }

    /// <summary>A deep copy in which every voxel's normal is 0, so a cached grid never carries mask bytes.</summary>
    public CachedVoxelData GetCopy()
    {
        var copy = new Voxel[voxels.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = voxels[i].CreateCopy();
        return new CachedVoxelData(copy, (Color[])palette.Clone(), length);
    }
}
