/*
 * Supplies the isolation tests with grids and with one-call runs of the jobs. Picture, Cells and
 * Random produce a fill mask, Grid turns the mask into native voxel data, and Label or Isolate
 * runs the jobs and returns managed copies. Native memory created inside the helpers is released
 * there, while a VoxelData returned by Grid belongs to the caller, who must dispose it.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using Origin = Shatterbox.Voxels.Isolation.IsoSettings.IsolationOrigin;

namespace Shatterbox.Voxels.Tests.Isolation;

/// <summary>Builds small grids from pictures or cell lists and runs the isolation jobs on them.</summary>
internal static class IsolationGrids
{
    private static readonly Color[] palette = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 1)];

    /// <summary>Filled cells get colour (index mod 4), so a copied voxel shows where it came from.</summary>
    public static VoxelData Grid(bool[] filled, Int3 size)
    {
        var voxels = new Voxel[filled.Length];
        for (int i = 0; i < filled.Length; i++)
        {
            // Cells that are not filled keep the default voxel, whose active value is 0.
            if (filled[i]) voxels[i] = new Voxel((byte)(i % 4), 1);
        }
        return new VoxelData(voxels, palette, size);
    }

    public static bool[] Cells(Int3 size, params (int x, int y, int z)[] cells)
    {
        var filled = new bool[size.Volume];
        foreach (var (x, y, z) in cells) filled[VoxelData.To1D(x, y, z, size)] = true;
        return filled;
    }

    /// <summary>One z layer per string array, rows from y = 0 up, '#' filled.</summary>
    public static (bool[] filled, Int3 size) Picture(params string[][] layers)
    {
        // The first layer and its first row set the size, so all rows and layers must match them:
        // longer ones are cut off, shorter ones throw.
        var size = new Int3(layers[0][0].Length, layers[0].Length, layers.Length);
        var filled = new bool[size.Volume];
        for (int z = 0; z < size.z; z++)
            for (int y = 0; y < size.y; y++)
                for (int x = 0; x < size.x; x++)
                    filled[VoxelData.To1D(x, y, z, size)] = layers[z][y][x] == '#';
        return (filled, size);
    }

    public static bool[] Random(Int3 size, double density, int seed)
    {
        var random = new Random(seed);
        var filled = new bool[size.Volume];
        // Density is the chance of each cell being filled; 0 fills none and 1 fills all, as
        // NextDouble stays below 1. Equal seeds give equal grids.
        for (int i = 0; i < filled.Length; i++) filled[i] = random.NextDouble() < density;
        return filled;
    }

    public static ushort[] Label(VoxelData data, Origin origin)
    {
        using var isolator = new CCL_Isolator(origin, data);
        isolator.Begin(data);
        // The copy is made before the isolator is disposed, so the labels outlive it.
        return isolator.GetResults().ToArray();
    }

    public static ushort[] Label(bool[] filled, Int3 size, Origin origin)
    {
        using var data = Grid(filled, size);
        return Label(data, origin);
    }

    /// <summary>Labels and cuts out; the grids are returned as managed copies and freed.</summary>
    public static (ushort[] labels, List<(Int3 min, Int3 max, Voxel[] cells)> parts) Isolate(VoxelData data, Origin origin)
    {
        // The using declarations release in reverse order: the processor goes first, and the
        // isolator that supplied its labels afterwards.
        using var isolator = new CCL_Isolator(origin, data);
        using var processor = new IsolationProcessor(data);
        isolator.Begin(data);
        var labels = isolator.GetResults();
        processor.ProcessIsolationData(labels);
        var grids = processor.CreateFragments(data, out var positions);
        var parts = new List<(Int3, Int3, Voxel[])>();
        // A null array stands for no loose component, and the positions must then be null too;
        // callers get an empty list instead.
        if (grids is null)
        {
            Assert.Null(positions);
            return (labels.ToArray(), parts);
        }
        Assert.Equal(grids.Length, positions!.Length);
        for (int i = 0; i < grids.Length; i++)
        {
            // Frees each grid once its voxels have been copied.
            using var grid = grids[i];
            // Positions are the whole-numbered lower corner of the box in the source grid. Adding
            // the length gives an exclusive upper corner, so a single cell at (2, 0, 0) ends at
            // (3, 1, 1).
            var min = new Int3((int)positions[i].X, (int)positions[i].Y, (int)positions[i].Z);
            Assert.Equal(data.palette.ToArray(), grid.palette.ToArray());
            parts.Add((min, min + grid.length, grid.voxels.ToArray()));
        }
        return (labels.ToArray(), parts);
    }
}
