using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Benchmarks.Meshing;

/// <summary>Synthetic grids with known properties, and the shipped models.</summary>
internal static class BenchmarkGrids
{
    private static readonly Color[] palette =
        [new(0.8f, 0.8f, 0.75f), new(0.6f, 0.3f, 0.2f), new(0.3f, 0.3f, 0.35f), new(0.4f, 0.6f, 0.9f),
         new(0.9f, 0.9f, 0.9f), new(0.2f, 0.5f, 0.2f), new(0.7f, 0.1f, 0.1f), new(0.1f, 0.1f, 0.1f)];

    public static VoxelData SolidCube(int side)
    {
        var voxels = new Voxel[side * side * side];
        Array.Fill(voxels, new Voxel(0, 1));
        return new VoxelData(voxels, palette, new Int3(side, side, side));
    }

    /// <summary>A hollow tower: outer walls two voxels thick, a floor slab every 8 storeys' worth of
    /// height, window openings on every floor, a darker corner trim and a roof band.</summary>
    public static VoxelData Building(int side)
    {
        var length = new Int3(side, side, side);
        var voxels = new Voxel[length.Volume];
        for (int z = 0; z < side; z++)
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    bool wall = x < 2 || z < 2 || x >= side - 2 || z >= side - 2;
                    bool floor = y % 8 == 0;
                    if (!wall && !floor) continue;
                    int along = x < 2 || x >= side - 2 ? z : x;
                    bool window = wall && !floor && y % 8 is >= 3 and <= 5 && along % 6 is >= 2 and <= 4 && along is > 3 && along < side - 4;
                    if (window) continue;
                    bool corner = (x < 2 || x >= side - 2) && (z < 2 || z >= side - 2);
                    byte color = corner ? (byte)2 : floor ? (byte)(y >= side - 8 ? 6 : 0) : (byte)1;
                    voxels[x + (y + z * side) * side] = new Voxel(color, 1);
                }
        return new VoxelData(voxels, palette, length);
    }

    /// <summary>Independent random cells at the given fill with random palette colours.</summary>
    public static VoxelData Noise(int side, double density, int colors, int seed = 1)
    {
        var random = new Random(seed);
        var voxels = new Voxel[side * side * side];
        for (int i = 0; i < voxels.Length; i++)
        {
            if (random.NextDouble() < density) voxels[i] = new Voxel((byte)random.Next(colors), 1);
        }
        return new VoxelData(voxels, palette, new Int3(side, side, side));
    }

    /// <summary>The first model of a shipped .vox file under the streaming assets folder.</summary>
    public static VoxelData Shipped(string relativePath)
    {
        string path = Path.Combine(Application.streamingAssetsPath, relativePath);
        if (!VoxReader.TryRead(File.ReadAllBytes(path), path, out var file, out var error))
            throw new InvalidDataException(error);
        return new VoxelData(file.models[0], file);
    }
}
