using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Shapes;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

/// <summary>Small grids and removed-cell lists for the fragmenter tests.</summary>
internal static class FragmenterGrids
{
    private static readonly Color[] palette = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1), new(0, 1, 1, 1), new(1, 0, 1, 1), new(0.5f, 0.5f, 0.5f, 1)];

    /// <summary>A filled grid with colours varying by cell, holes where <paramref name="hole"/> says so.</summary>
    public static Voxel[] Cells(Int3 size, Func<int, bool>? hole = null)
    {
        var cells = new Voxel[size.Volume];
        for (int i = 0; i < cells.Length; i++)
        {
            if (hole?.Invoke(i) != true) cells[i] = new Voxel((byte)(i % palette.Length), 1);
        }
        return cells;
    }

    public static VoxelData Grid(Voxel[] cells, Int3 size) => new(cells, palette, size);

    /// <summary>The cells the destructor lists for a sphere, in its order.</summary>
    public static int[] SphereCells(Int3 size, Vector3 centre, float radius)
    {
        using var destructor = new VoxelDestructor(size);
        destructor.Prepare(new DestructionData(DestructionData.DestructionType.Sphere, centre, Vector3.Zero, radius));
        return destructor.GetData().ToArray();
    }

    public static NativeList<int> List(IEnumerable<int> cells)
    {
        var list = new NativeList<int>(Allocator.ShortLived);
        foreach (int cell in cells) list.Add(cell);
        return list;
    }

    public static void DisposeAll(VoxelData[]? grids)
    {
        foreach (var grid in grids ?? []) grid.Dispose();
    }
}
