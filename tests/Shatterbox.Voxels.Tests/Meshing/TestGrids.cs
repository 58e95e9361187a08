using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests.Meshing;

/// <summary>Small grids with known meshes, built as managed arrays.</summary>
internal sealed class TestGrid
{
    public TestGrid(Int3 length, int paletteSize = 4)
    {
        Length = length;
        Voxels = new Voxel[length.Volume];
        Palette = new Color[paletteSize];
        for (int i = 0; i < paletteSize; i++) Palette[i] = new Color(i / (float)paletteSize, 1f - i / (float)paletteSize, 0.5f, 1f);
    }

    public Int3 Length { get; }

    public Voxel[] Voxels { get; }

    public Color[] Palette { get; }

    public void Set(int x, int y, int z, byte color, byte active = 1) =>
        Voxels[VoxelData.To1D(x, y, z, Length)] = new Voxel(color, active);

    public VoxelData ToVoxelData() => new(Voxels, Palette, Length);

    /// <summary>A bar along x at (y, z) of <paramref name="n"/> voxels alternating colours 0 and 1:
    /// 2 + 4n quads when nothing touches it.</summary>
    public void AlternatingBar(int y, int z, int n)
    {
        for (int x = 0; x < n; x++) Set(x, y, z, (byte)(x & 1));
    }

    /// <summary>Voxels with random activity and colours; some solid cells store active 2.</summary>
    public static TestGrid Random(Random random, Int3 length, double density, int paletteSize)
    {
        var grid = new TestGrid(length, paletteSize);
        for (int i = 0; i < grid.Voxels.Length; i++)
        {
            if (random.NextDouble() >= density) continue;
            grid.Voxels[i] = new Voxel((byte)random.Next(paletteSize), (byte)(random.Next(8) == 0 ? 2 : 1));
        }
        return grid;
    }
}
