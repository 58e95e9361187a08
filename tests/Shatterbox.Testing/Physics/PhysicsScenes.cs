using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;

namespace Shatterbox.Testing.Physics;

/// <summary>Meshes and scenes shared by the physics tests and benchmarks.</summary>
public static class PhysicsScenes
{
    /// <summary>A closed box mesh from min to max, counter-clockwise outward faces (12 triangles).</summary>
    public static (Vector3[] positions, int[] indices) BoxMesh(Vector3 min, Vector3 max)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        int[] idx =
        [
            0, 4, 6, 0, 6, 2, // -X
            1, 3, 7, 1, 7, 5, // +X
            0, 1, 5, 0, 5, 4, // -Y
            2, 6, 7, 2, 7, 3, // +Y
            0, 2, 3, 0, 3, 1, // -Z
            4, 5, 7, 4, 7, 6, // +Z
        ];
        return (p, idx);
    }

    public static PhysicsBody StaticSlab(PhysicsWorld world, Vector3 min, Vector3 max, out PhysicsVoxelMesh collider)
    {
        (Vector3[] p, int[] i) = BoxMesh(min, max);
        PhysicsBody body = world.CreateBody(PhysicsBodyType.Static);
        collider = new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i) };
        body.AddCollider(collider);
        return body;
    }

    public static PhysicsBody DynamicBox(PhysicsWorld world, Vector3 position, float size = 1f)
    {
        PhysicsBody body = world.CreateBody();
        body.position = position;
        body.AddCollider(new PhysicsBox { size = new Vector3(size) });
        return body;
    }

    /// <summary>The exposed faces of a heightmap of <paramref name="voxel"/>-unit columns (unmerged
    /// quads, as voxel meshes of rubble come out): <paramref name="size"/>² columns
    /// <paramref name="baseHeight"/> voxels high with bumps of one to <paramref name="maxBump"/>
    /// voxels on about a quarter of them; with <paramref name="bottom"/> each column's underside too.
    /// Quads wind counter-clockwise seen from outside.</summary>
    public static (Vector3[] positions, int[] indices) BumpyHeightmap(int size, int baseHeight, float voxel, int seed,
        int maxBump = 2, bool bottom = false) =>
        HeightmapMesh(BumpyHeights(size, baseHeight, seed, maxBump), voxel, bottom);

    /// <summary>The column heights (in voxels, indexed [x, z]) of <see cref="BumpyHeightmap"/>.</summary>
    public static int[,] BumpyHeights(int size, int baseHeight, int seed, int maxBump = 2)
    {
        var rng = new Random(seed);
        var heights = new int[size, size];
        for (int x = 0; x < size; x++)
        for (int z = 0; z < size; z++)
            heights[x, z] = baseHeight + (rng.Next(4) == 0 ? 1 + rng.Next(maxBump) : 0);
        return heights;
    }

    /// <summary>The exposed faces of columns of <paramref name="voxel"/>-unit cubes standing on y = 0,
    /// <paramref name="heights"/>[x, z] voxels high; with <paramref name="bottom"/> their undersides too.</summary>
    public static (Vector3[] positions, int[] indices) HeightmapMesh(int[,] heights, float voxel, bool bottom = false)
    {
        int sizeX = heights.GetLength(0), sizeZ = heights.GetLength(1);
        var positions = new List<Vector3>();
        var indices = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int i = positions.Count;
            positions.AddRange([a * voxel, b * voxel, c * voxel, d * voxel]);
            indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        int H(int x, int z) => x < 0 || z < 0 || x >= sizeX || z >= sizeZ ? 0 : heights[x, z];
        for (int x = 0; x < sizeX; x++)
        for (int z = 0; z < sizeZ; z++)
        {
            int h = heights[x, z];
            Quad(new(x, h, z), new(x, h, z + 1), new(x + 1, h, z + 1), new(x + 1, h, z));
            if (bottom) Quad(new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1));
            for (int y = H(x - 1, z); y < h; y++) Quad(new(x, y, z), new(x, y, z + 1), new(x, y + 1, z + 1), new(x, y + 1, z));
            for (int y = H(x + 1, z); y < h; y++) Quad(new(x + 1, y, z), new(x + 1, y + 1, z), new(x + 1, y + 1, z + 1), new(x + 1, y, z + 1));
            for (int y = H(x, z - 1); y < h; y++) Quad(new(x, y, z), new(x, y + 1, z), new(x + 1, y + 1, z), new(x + 1, y, z));
            for (int y = H(x, z + 1); y < h; y++) Quad(new(x, y, z + 1), new(x + 1, y, z + 1), new(x + 1, y + 1, z + 1), new(x, y + 1, z + 1));
        }
        return (positions.ToArray(), indices.ToArray());
    }

    /// <summary>Whether <paramref name="point"/> lies inside the solid of <see cref="HeightmapMesh"/>'s columns.</summary>
    public static bool InsideHeightmap(int[,] heights, float voxel, Vector3 point)
    {
        if (point.Y < 0) return false;
        int x = (int)MathF.Floor(point.X / voxel), z = (int)MathF.Floor(point.Z / voxel);
        if (x < 0 || z < 0 || x >= heights.GetLength(0) || z >= heights.GetLength(1)) return false;
        return point.Y < heights[x, z] * voxel;
    }

    /// <summary>Where a falling fragment starts: pose, velocity and spin (world space, radians per
    /// second), and which of a scene's hulls it carries.</summary>
    public readonly record struct FragmentStart(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin, int Hull);

    /// <summary>The benchmark's pile: <paramref name="bodies"/> fragments in layers 0.6 units apart from
    /// 2 units up over the 16 × 16 slab, randomly turned, falling at up to 10 m/s, drifting up to 2 m/s
    /// sideways, carrying hulls 0 to <paramref name="hulls"/> − 1 in turn.</summary>
    public static FragmentStart[] FallingPile(int bodies, int hulls, int seed = 3)
    {
        var rng = new Random(seed);
        int side = (int)MathF.Ceiling(MathF.Sqrt(bodies / 4f));
        var starts = new FragmentStart[bodies];
        for (int n = 0; n < bodies; n++)
        {
            int layer = n / (side * side), cell = n % (side * side);
            var position = new Vector3(1 + (cell % side) * (14f / side), 2 + layer * 0.6f, 1 + (cell / side) * (14f / side));
            Quaternion rotation = RandomTurn(rng);
            var velocity = new Vector3(rng.NextSingle() * 4 - 2, -rng.NextSingle() * 10, rng.NextSingle() * 4 - 2);
            starts[n] = new FragmentStart(position, rotation, velocity, Vector3.Zero, n % hulls);
        }
        return starts;
    }

    /// <summary>The bumpy-slab drop: <paramref name="count"/> fragments in 15 × 15 layers over an 8 × 8
    /// slab, turned and thrown as in <see cref="FallingPile"/>, carrying <see cref="FragmentHull"/>'s kinds in turn.</summary>
    public static FragmentStart[] SlabRain(int count, int seed = 3)
    {
        var rng = new Random(seed);
        var starts = new FragmentStart[count];
        for (int n = 0; n < count; n++)
        {
            Quaternion rotation = RandomTurn(rng);
            var position = new Vector3(0.5f + (n % 15) * 0.5f, 2 + (n / 225) * 0.6f, 0.5f + (n / 15 % 15) * 0.5f);
            var velocity = new Vector3(rng.NextSingle() * 4 - 2, -rng.NextSingle() * 10, rng.NextSingle() * 4 - 2);
            starts[n] = new FragmentStart(position, rotation, velocity, Vector3.Zero, n % FragmentKinds);
        }
        return starts;
    }

    /// <summary>Fragments spun at 10–25 rad/s dropped from just above an 8 × 8 slab (one layer of 15 × 15
    /// at most), so they land on one corner and dig it through the top face.</summary>
    public static FragmentStart[] SpinningLanding(int count, int seed = 11)
    {
        var rng = new Random(seed);
        var starts = new FragmentStart[count];
        for (int n = 0; n < count; n++)
        {
            Quaternion rotation = RandomTurn(rng);
            var position = new Vector3(0.5f + (n % 15) * 0.5f, 1.8f, 0.5f + (n / 15) * 0.5f);
            var velocity = new Vector3(rng.NextSingle() - 0.5f, -rng.NextSingle() * 6, rng.NextSingle() - 0.5f);
            var spin = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * (10 + rng.NextSingle() * 15);
            starts[n] = new FragmentStart(position, rotation, velocity, spin, n % FragmentKinds);
        }
        return starts;
    }

    private static Quaternion RandomTurn(Random rng) =>
        Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 6, rng.NextSingle() * 6);

    /// <summary>Creates one dynamic body per start carrying <paramref name="hulls"/>[start.Hull].</summary>
    public static List<PhysicsBody> DropFragments(PhysicsWorld world, ReadOnlySpan<FragmentStart> starts, ConvexHullData[] hulls)
    {
        var bodies = new List<PhysicsBody>(starts.Length);
        foreach (FragmentStart start in starts)
        {
            PhysicsBody body = world.CreateBody();
            body.rotation = start.Rotation;
            body.position = start.Position;
            body.velocity = start.Velocity;
            body.angularVelocity = start.Spin;
            body.AddCollider(new PhysicsConvexHull { data = hulls[start.Hull] });
            bodies.Add(body);
        }
        return bodies;
    }

    /// <summary>One hull of each of <see cref="FragmentHull"/>'s kinds.</summary>
    public static ConvexHullData[] FragmentKindHulls(float voxel) =>
        [.. Enumerable.Range(0, FragmentKinds).Select(k => FragmentHull(k, voxel))];

    /// <summary>How many clusters <see cref="FragmentHull"/> knows.</summary>
    public const int FragmentKinds = 6;

    /// <summary>A hull of a small cluster of <paramref name="voxel"/>-unit cubes centred on its middle:
    /// one cube, a bar of two or three, an L, a 2×2 plate or a twisted four (<paramref name="kind"/> 0–5).</summary>
    public static ConvexHullData FragmentHull(int kind, float voxel)
    {
        (int x, int y, int z)[][] shapes =
        [
            [(0, 0, 0)],
            [(0, 0, 0), (1, 0, 0)],
            [(0, 0, 0), (1, 0, 0), (0, 1, 0)],
            [(0, 0, 0), (1, 0, 0), (2, 0, 0)],
            [(0, 0, 0), (1, 0, 0), (0, 0, 1), (1, 0, 1)],
            [(0, 0, 0), (1, 0, 0), (1, 1, 0), (1, 1, 1)],
        ];
        (int x, int y, int z)[] cells = shapes[kind];
        Vector3 mid = Vector3.Zero;
        foreach (var c in cells) mid += new Vector3(c.x + 0.5f, c.y + 0.5f, c.z + 0.5f);
        mid /= cells.Length;
        var points = new List<Vector3>();
        foreach (var c in cells)
            for (int k = 0; k < 8; k++)
                points.Add((new Vector3(c.x + (k & 1), c.y + ((k >> 1) & 1), c.z + ((k >> 2) & 1)) - mid) * voxel);
        return ConvexHullData.Build(points.ToArray());
    }

    /// <summary><paramref name="count"/> hulls of <see cref="FragmentHull"/>'s clusters, each kind
    /// drawn at random from <paramref name="seed"/>: what a hit knocks loose.</summary>
    public static ConvexHullData[] FragmentHulls(float voxel, int seed, int count)
    {
        var rng = new Random(seed);
        var hulls = new ConvexHullData[count];
        for (int i = 0; i < count; i++) hulls[i] = FragmentHull(rng.Next(FragmentKinds), voxel);
        return hulls;
    }
}
