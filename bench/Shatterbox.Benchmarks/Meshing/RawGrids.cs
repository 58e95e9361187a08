using Shatterbox.Voxels.Data;

namespace Shatterbox.Benchmarks.Meshing;

/// <summary>The meshing grids as the outside reference meshers read them: one byte per cell, x fastest,
/// then y, then z; 0 empty, else a colour id. Ids only need to tell colours apart, so the colours in
/// use are numbered 1, 2, … in order of first use.</summary>
internal static class RawGrids
{
    /// <summary>Name, file and grid of each case, in the order the reference prints them.</summary>
    public static IReadOnlyList<(string Name, string File, Func<VoxelData> Create)> Cases { get; } =
    [
        ("Cube32", "cube32.raw", () => BenchmarkGrids.SolidCube(32)),
        ("Flats", "flats.raw", () => BenchmarkGrids.Shipped("buildings/flats.vox")),
        ("Noise128", "noise128.raw", () => BenchmarkGrids.Noise(128, 0.5, 8)),
    ];

    public static byte[] Encode(VoxelData data)
    {
        var voxels = data.voxels.AsReadOnlySpan();
        var ids = new byte[256];
        int next = 1;
        var raw = new byte[voxels.Length];
        for (int i = 0; i < voxels.Length; i++)
        {
            if (voxels[i].active == 0) continue;
            ref byte id = ref ids[voxels[i].color];
            if (id == 0)
            {
                if (next > 255) throw new InvalidDataException("the grid uses more than 255 colours, more than a raw grid can tell apart");
                id = (byte)next++;
            }
            raw[i] = id;
        }
        return raw;
    }

    /// <summary>Writes every case into <paramref name="folder"/> (created when missing).</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (_, file, create) in Cases)
        {
            using var data = create();
            File.WriteAllBytes(Path.Combine(folder, file), Encode(data));
        }
    }
}
