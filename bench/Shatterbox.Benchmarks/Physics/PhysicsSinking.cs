using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Benchmarks.Physics;

/// <summary>Whether fragments end inside the solid they land on, over many runs: on many threads the
/// solver's order changes from run to run, and so do the rare bad landings. Run with
/// <c>physics-sinking [runs] [threads] [pile|slab|spin|building ...] [--vary]</c> (20 runs, the default
/// thread count and every case unless given). <c>--vary</c> gives every run its own starting seed.
/// <list type="bullet">
/// <item><c>pile</c>: the <c>physics-steps</c> pile, 1,000 fragments on the 16 × 16 slab, 600 steps.</item>
/// <item><c>slab</c>: the physics tests' bumpy slab, 300 fragments rained on an 8 × 8 slab of pillars one and two voxels high, 300 steps.</item>
/// <item><c>spin</c>: the tests' spinning landing, 225 fragments spun at 10–25 rad/s dropped on another such slab, 300 steps.</item>
/// <item><c>building</c>: the largest shipped building at the game's 0.1-unit voxels, its roof and front
/// carved by 40 spheres, meshed by the game's greedy mesher; 800 fragments fall onto the roof and are
/// thrown at the front, 480 steps.</item>
/// </list>
/// A body counts as inside when the centre of its hull lies in a solid cell (a column of the slab, a
/// voxel of the building): the point the mesh contacts keep out of the solid. Bodies whose origin (their
/// voxels' middle, a centimetre or two off the hull's centre for an L-shaped fragment) lies there are
/// counted beside.</summary>
internal static class PhysicsSinking
{
    public static int Run(string[] args)
    {
        int[] numbers = [.. args.Skip(1).Where(a => int.TryParse(a, out _)).Select(int.Parse)];
        int runs = numbers.Length > 0 ? numbers[0] : 20;
        int? threads = numbers.Length > 1 ? numbers[1] : null;
        bool vary = args.Contains("--vary");
        string[] all = ["pile", "slab", "spin", "building"];
        string[] cases = [.. all.Where(args.Contains)];
        if (cases.Length == 0) cases = all;

        int failedRuns = 0;
        foreach (string name in cases)
        {
            using Scene scene = name switch
            {
                "pile" => new PileScene(),
                "slab" => new SlabScene(spinning: false),
                "spin" => new SlabScene(spinning: true),
                _ => new BuildingScene(),
            };
            var counts = new List<int>();
            int byOrigin = 0;
            var clock = Stopwatch.StartNew();
            for (int r = 0; r < runs; r++)
            {
                (List<Vector3> inside, int originInside) = scene.Drop(threads, vary ? r : 0);
                counts.Add(inside.Count);
                byOrigin += originInside;
                if (inside.Count > 0)
                    Console.WriteLine($"  {name} run {r + 1}: {inside.Count} inside, at {string.Join("; ", inside.Take(4).Select(p => $"({p.X:0.000}, {p.Y:0.000}, {p.Z:0.000})"))}");
            }
            int bad = counts.Count(c => c > 0);
            failedRuns += bad;
            Console.WriteLine($"{name}: {scene.Description}; {runs} runs on {threads ?? PhysicsWorld.DefaultThreadCount} threads{(vary ? ", a seed each" : "")}: " +
                              $"bodies inside the solid at the end in {bad} of {runs} runs ({counts.Sum()} bodies in all; by origin {byOrigin}); {clock.Elapsed.TotalSeconds:0.0} s");
        }
        return failedRuns == 0 ? 0 : 1;
    }

    private abstract class Scene : IDisposable
    {
        public abstract string Description { get; }

        /// <summary>One drop in a fresh world: the hull centres that end inside the solid, and how many
        /// bodies' origins do.</summary>
        public abstract (List<Vector3> Inside, int ByOrigin) Drop(int? threads, int seedOffset);

        protected static (List<Vector3>, int) Count(IEnumerable<PhysicsBody> bodies, Func<Vector3, bool> solid)
        {
            var inside = new List<Vector3>();
            int byOrigin = 0;
            foreach (PhysicsBody b in bodies)
            {
                Vector3 hull = FragmentPile.HullCentre(b.Rigid);
                if (solid(hull)) inside.Add(hull);
                if (solid(b.position)) byOrigin++;
            }
            return (inside, byOrigin);
        }

        public virtual void Dispose()
        {
        }
    }

    private sealed class PileScene : Scene
    {
        public override string Description => "1,000 fragments on the benchmark's slab, 600 steps";

        public override (List<Vector3> Inside, int ByOrigin) Drop(int? threads, int seedOffset)
        {
            using FragmentPile pile = FragmentPile.Create(PileFloor.Mesh, 1000, threads, seed: 3 + seedOffset);
            for (int s = 0; s < 600; s++) pile.Step();
            var centres = pile.Centres().ToList();
            return ([.. centres.Where(c => pile.InsideFloor(c.Hull)).Select(c => c.Hull)], centres.Count(c => pile.InsideFloor(c.Origin)));
        }
    }

    private sealed class SlabScene(bool spinning) : Scene
    {
        private readonly int[,] heights = PhysicsScenes.BumpyHeights(32, 4, spinning ? 5 : 1);
        private readonly ConvexHullData[] hulls = PhysicsScenes.FragmentKindHulls(0.1f);

        public override string Description => spinning ? "225 spinning fragments on the tests' second slab, 300 steps" : "300 fragments rained on the tests' bumpy slab, 300 steps";

        public override (List<Vector3> Inside, int ByOrigin) Drop(int? threads, int seedOffset)
        {
            using var world = new PhysicsWorld(threads);
            (Vector3[] p, int[] i) = PhysicsScenes.HeightmapMesh(heights, 0.25f);
            world.CreateBody(PhysicsBodyType.Static).AddCollider(new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i) });
            var starts = spinning ? PhysicsScenes.SpinningLanding(225, 11 + seedOffset) : PhysicsScenes.SlabRain(300, 3 + seedOffset);
            List<PhysicsBody> bodies = PhysicsScenes.DropFragments(world, starts, hulls);
            for (int s = 0; s < 300; s++) world.Step(PhysicsWorld.FixedTimeStep);
            return Count(bodies, c => PhysicsScenes.InsideHeightmap(heights, 0.25f, c));
        }
    }

    /// <summary>The carved building: built once, dropped on many times.</summary>
    private sealed class BuildingScene : Scene
    {
        private const float VoxelSize = 0.1f;
        private const int Fragments = 800;
        private readonly VoxelData grid;
        private readonly Vector3[] positions;
        private readonly int[] indices;
        private readonly ConvexHullData[] hulls = PhysicsScenes.FragmentHulls(VoxelSize, seed: 2, count: 32);
        private readonly int triangles;
        private readonly float top;

        public BuildingScene()
        {
            string path = Path.Combine(BenchSupport.RepositoryRoot(), "assets", "StreamingAssets", "buildings", "flats.vox");
            if (!VoxReader.TryRead(File.ReadAllBytes(path), path, out var file, out string? error)) throw new InvalidDataException(error);
            grid = new VoxelData(file!.models[0], file);
            Int3 size = grid.length;
            // Craters in the roof and the front (z = 0), the two faces the fragments meet.
            var rng = new Random(5);
            int roof = TopOf(grid);
            for (int k = 0; k < 40; k++)
            {
                bool onRoof = k % 2 == 0;
                var centre = onRoof
                    ? new Vector3(rng.Next(size.x), roof, rng.Next(size.z))
                    : new Vector3(rng.Next(size.x), rng.Next(size.y / 2, size.y), 0);
                Carve(grid, centre, 3 + rng.Next(6));
            }
            top = (TopOf(grid) - 0.5f) * VoxelSize;
            JobScheduler previous = JobScheduler.Current;
            JobScheduler.Current = new InlineJobScheduler();
            try
            {
                using var mesher = new GreedyMesher(VoxelSize, grid);
                mesher.Prepare(grid);
                var mesh = mesher.CreateMeshInstantly();
                positions = mesh.Positions.ToArray();
                indices = mesh.GetIndices();
                mesh.Destroy();
            }
            finally
            {
                JobScheduler.Current = previous;
            }
            triangles = indices.Length / 3;
        }

        public override string Description => $"800 fragments on the carved largest building ({triangles:N0} triangles), 480 steps";

        public override (List<Vector3> Inside, int ByOrigin) Drop(int? threads, int seedOffset)
        {
            using var world = new PhysicsWorld(threads);
            world.CreateBody(PhysicsBodyType.Static).AddCollider(new PhysicsVoxelMesh { data = TriangleBvh.Build(positions, indices) });
            Int3 size = grid.length;
            var rng = new Random(7 + seedOffset);
            var starts = new PhysicsScenes.FragmentStart[Fragments];
            for (int n = 0; n < Fragments; n++)
            {
                var rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 6, rng.NextSingle() * 6);
                var spin = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 20;
                Vector3 position, velocity;
                if (n % 2 == 0)
                {
                    // Onto the roof's craters, from up to a metre and a half above it.
                    position = new Vector3(rng.NextSingle() * size.x * VoxelSize, top + 0.2f + rng.NextSingle() * 1.3f, rng.NextSingle() * size.z * VoxelSize);
                    velocity = new Vector3(rng.NextSingle() * 2 - 1, -rng.NextSingle() * 6, rng.NextSingle() * 2 - 1);
                }
                else
                {
                    // At the front, as debris thrown back against it by a blast.
                    position = new Vector3(rng.NextSingle() * size.x * VoxelSize, (0.3f + rng.NextSingle() * 0.7f) * size.y * VoxelSize, -0.3f - rng.NextSingle() * 0.5f);
                    velocity = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2, 2 + rng.NextSingle() * 6);
                }
                starts[n] = new PhysicsScenes.FragmentStart(position, rotation, velocity, spin, n % hulls.Length);
            }
            List<PhysicsBody> bodies = PhysicsScenes.DropFragments(world, starts, hulls);
            for (int s = 0; s < 480; s++) world.Step(PhysicsWorld.FixedTimeStep);
            return Count(bodies, Solid);
        }

        private bool Solid(Vector3 point)
        {
            // The mesher centres cell (x, y, z) on (x, y, z) voxels.
            int x = (int)MathF.Floor(point.X / VoxelSize + 0.5f), y = (int)MathF.Floor(point.Y / VoxelSize + 0.5f), z = (int)MathF.Floor(point.Z / VoxelSize + 0.5f);
            Int3 size = grid.length;
            if (x < 0 || y < 0 || z < 0 || x >= size.x || y >= size.y || z >= size.z) return false;
            return grid.voxels[VoxelData.To1D(x, y, z, size)].active != 0;
        }

        private static int TopOf(VoxelData data)
        {
            Int3 size = data.length;
            for (int y = size.y - 1; y >= 0; y--)
                for (int z = 0; z < size.z; z++)
                    for (int x = 0; x < size.x; x++)
                        if (data.voxels[VoxelData.To1D(x, y, z, size)].active != 0) return y + 1;
            return 0;
        }

        private static void Carve(VoxelData data, Vector3 centre, int radius)
        {
            Int3 size = data.length;
            for (int z = Math.Max(0, (int)centre.Z - radius); z <= Math.Min(size.z - 1, (int)centre.Z + radius); z++)
                for (int y = Math.Max(0, (int)centre.Y - radius); y <= Math.Min(size.y - 1, (int)centre.Y + radius); y++)
                    for (int x = Math.Max(0, (int)centre.X - radius); x <= Math.Min(size.x - 1, (int)centre.X + radius); x++)
                        if (Vector3.DistanceSquared(new Vector3(x, y, z), centre) <= radius * radius)
                            data.voxels[VoxelData.To1D(x, y, z, size)] = Voxel.emptyVoxel;
        }

        public override void Dispose() => grid.Dispose();
    }
}
