using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Engine.Tests.Characters;

/// <summary>Meshes made the way the voxel mesher makes them: one quad per exposed cell face, unmerged,
/// counter-clockwise seen from outside. Cells are boxes of <see cref="CellSize"/> whose minimum corner
/// sits at <see cref="Origin"/> + index × size.</summary>
public sealed class VoxelCells(Vector3 cellSize, Vector3 origin)
{
    /// <summary>The neighbour behind each face of <see cref="PrimitiveMeshes.CreateBox"/>, in its face order.</summary>
    private static readonly (int x, int y, int z)[] neighbours = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];

    private readonly HashSet<(int x, int y, int z)> cells = [];

    public Vector3 CellSize { get; } = cellSize;

    public Vector3 Origin { get; } = origin;

    /// <summary>Fills the cells from (x0, y0, z0) up to but not including (x1, y1, z1).</summary>
    public VoxelCells Fill(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x < x1; x++)
        for (int y = y0; y < y1; y++)
        for (int z = z0; z < z1; z++)
            cells.Add((x, y, z));
        return this;
    }

    public VoxelCells Clear(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int x = x0; x < x1; x++)
        for (int y = y0; y < y1; y++)
        for (int z = z0; z < z1; z++)
            cells.Remove((x, y, z));
        return this;
    }

    public Mesh ToMesh(Mesh? into = null)
    {
        // One box's faces (four corners each, outward winding), moved to every cell and kept where exposed.
        var box = PrimitiveMeshes.CreateBox(CellSize);
        Vector3[] corners = box.Positions.ToArray();
        box.Destroy();
        var positions = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (x, y, z) in cells)
        {
            Vector3 centre = Origin + (new Vector3(x, y, z) + new Vector3(0.5f)) * CellSize;
            for (int f = 0; f < neighbours.Length; f++)
            {
                var (dx, dy, dz) = neighbours[f];
                if (cells.Contains((x + dx, y + dy, z + dz))) continue;
                int b = positions.Count;
                for (int k = 0; k < 4; k++) positions.Add(centre + corners[f * 4 + k]);
                indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        }
        var normals = new Vector3[positions.Count];
        var colors = new Color[positions.Count];
        Array.Fill(colors, Color.White);
        var mesh = into ?? new Mesh("Voxel cells");
        mesh.SetGeometry(positions.ToArray(), normals, colors, indices.ToArray());
        return mesh;
    }
}
