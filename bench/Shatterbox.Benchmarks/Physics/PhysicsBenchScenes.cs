using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Benchmarks.Physics;

/// <summary>Voxel-style collision meshes and fragment hulls for the physics benchmarks.</summary>
internal static class PhysicsBenchScenes
{
    /// <summary>The exposed faces of a heightmap of unit voxels (no face merging, as a worst case):
    /// <paramref name="size"/>² columns of <paramref name="baseHeight"/> voxels with random bumps of
    /// up to <paramref name="bump"/> voxels on about a quarter of them.</summary>
    public static (Vector3[] positions, int[] indices) Heightmap(int size, int baseHeight, int bump, float voxel, int seed)
    {
        var rng = new Random(seed);
        var heights = new int[size, size];
        for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
            heights[x, z] = baseHeight + (rng.Next(4) == 0 ? 1 + rng.Next(bump) : 0);

        var positions = new List<Vector3>();
        var indices = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // Counter-clockwise a, b, c, d seen from outside.
            int i = positions.Count;
            positions.Add(a * voxel); positions.Add(b * voxel); positions.Add(c * voxel); positions.Add(d * voxel);
            indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        int H(int x, int z) => x < 0 || z < 0 || x >= size || z >= size ? 0 : heights[x, z];
        for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
        {
            int h = heights[x, z];
            Quad(new(x, h, z), new(x, h, z + 1), new(x + 1, h, z + 1), new(x + 1, h, z));
            Quad(new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1));
            for (int y = H(x - 1, z); y < h; y++) Quad(new(x, y, z), new(x, y, z + 1), new(x, y + 1, z + 1), new(x, y + 1, z));
            for (int y = H(x + 1, z); y < h; y++) Quad(new(x + 1, y, z), new(x + 1, y + 1, z), new(x + 1, y + 1, z + 1), new(x + 1, y, z + 1));
            for (int y = H(x, z - 1); y < h; y++) Quad(new(x, y, z), new(x, y + 1, z), new(x + 1, y + 1, z), new(x + 1, y, z));
            for (int y = H(x, z + 1); y < h; y++) Quad(new(x, y, z + 1), new(x + 1, y, z + 1), new(x + 1, y + 1, z + 1), new(x, y + 1, z + 1));
        }
        return (positions.ToArray(), indices.ToArray());
    }

    /// <summary>Hulls of small voxel clusters (one to four voxels of <paramref name="voxel"/> units in
    /// an L, a bar or a block), centred on their middle: what a hit knocks loose.</summary>
    public static ConvexHullData[] FragmentHulls(float voxel, int seed, int count)
    {
        Int3[][] shapes =
        [
            [new(0, 0, 0)],
            [new(0, 0, 0), new(1, 0, 0)],
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)],
            [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)],
            [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(1, 1, 1)],
        ];
        var rng = new Random(seed);
        var hulls = new ConvexHullData[count];
        for (int i = 0; i < count; i++)
        {
            Int3[] cells = shapes[rng.Next(shapes.Length)];
            var points = new List<Vector3>();
            Vector3 mid = Vector3.Zero;
            foreach (Int3 c in cells) mid += new Vector3(c.X + 0.5f, c.Y + 0.5f, c.Z + 0.5f);
            mid /= cells.Length;
            foreach (Int3 c in cells)
                for (int k = 0; k < 8; k++)
                    points.Add((new Vector3(c.X + (k & 1), c.Y + ((k >> 1) & 1), c.Z + ((k >> 2) & 1)) - mid) * voxel);
            hulls[i] = ConvexHullData.Build(points.ToArray());
        }
        return hulls;
    }

    public readonly record struct Int3(int X, int Y, int Z);
}
