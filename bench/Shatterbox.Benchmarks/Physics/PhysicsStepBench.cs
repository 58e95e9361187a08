using System.Diagnostics;
using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;

namespace Shatterbox.Benchmarks.Physics;

/// <summary>Step times of 1,000 fragment hulls falling onto a static voxel slab, per step, so the
/// 99th percentile can be read (BenchmarkDotNet reports means of whole iterations). Run with
/// <c>physics-steps [bodies] [steps] [threads] [mesh|box] [--cold]</c>.
/// <para>The goal is about the landing, while at least half the pile is awake: a mean over all steps
/// is mostly a sleeping pile. The count of bodies through the slab inside its footprint is the
/// contact check: testing a quad's two coplanar halves as one convex face halved the narrow phase's
/// calls but let more bodies through, and was dropped.</para></summary>
internal static class PhysicsStepBench
{
    public static void Run(string[] args)
    {
        int bodies = args.Length > 1 ? int.Parse(args[1]) : 1000;
        int steps = args.Length > 2 ? int.Parse(args[2]) : 600;
        int? threads = args.Length > 3 && int.TryParse(args[3], out int t) ? t : null;
        // "box" swaps the mesh for a box floor at the same height: the cost of the mesh contacts.
        bool boxFloor = args.Contains("box");

        // A first drop in a world of its own brings the step's code to its optimised tier, as in a game
        // that has been running a while; "--cold" measures the first drop of a fresh process instead.
        if (!args.Contains("--cold"))
        {
            using var warmUp = new PhysicsWorld(threads);
            DropPile(warmUp, bodies, boxFloor, out _);
            for (int w = 0; w < 300; w++) warmUp.Step(PhysicsWorld.FixedTimeStep);
        }
        using var world = new PhysicsWorld(threads);
        PhysicsBody slab = DropPile(world, bodies, boxFloor, out PhysicsVoxelMesh mesh);
        for (int w = 0; w < 5; w++) world.Step(PhysicsWorld.FixedTimeStep); // JIT and pool warm-up
        var times = new double[steps];
        int[] awake = new int[steps];
        int stages = (int)Jitter2.World.Timings.Last;
        var stageTimes = new double[steps, stages];
        for (int s = 0; s < steps; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(PhysicsWorld.FixedTimeStep);
            times[s] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int a = 0;
            foreach (PhysicsBody b in world.Bodies) if (!b.IsSleeping) a++;
            awake[s] = a;
            for (int k = 0; k < stages; k++) stageTimes[s, k] = world.Jitter.DebugTimings[k];
        }
        int fellThrough = 0, inside = 0;
        foreach (PhysicsBody b in world.Bodies)
        {
            if (b.position.Y >= 0.95f) continue; // the slab top is at 1; some slide off its edges
            fellThrough++;
            if (b.position.X is > 0.3f and < 15.7f && b.position.Z is > 0.3f and < 15.7f) inside++; // through the mesh, not off it
        }

        double[] sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        Console.WriteLine($"bodies {bodies}, steps {steps}, threads {world.ThreadCount}, triangles {mesh.data!.TriangleCount}");
        Console.WriteLine($"step ms: mean {times.Average():0.000}  p50 {P(0.5):0.000}  p99 {P(0.99):0.000}  max {sorted[^1]:0.000}");
        int firstAllAsleep = Array.FindIndex(awake, a => a <= 1);
        Console.WriteLine($"awake after 60/180/{steps} steps: {awake[Math.Min(59, steps - 1)]}/{awake[Math.Min(179, steps - 1)]}/{awake[^1]}; all asleep at step {firstAllAsleep}; off or below the slab: {fellThrough}, of them inside its footprint: {inside}");
        BakeAndSwap(world, slab, mesh);
        int activeSteps = Math.Max(1, Array.FindIndex(awake, a => a < bodies / 2));
        if (activeSteps > 0)
        {
            double[] active = times[..activeSteps];
            Array.Sort(active);
            Console.WriteLine($"while at least half are awake ({activeSteps} steps): mean {active.Average():0.000}  p99 {active[Math.Min(active.Length - 1, (int)(0.99 * active.Length))]:0.000}");
            // Where a landing step goes: Jitter's own stage clock, averaged over the same window.
            var parts = new List<string>();
            for (int k = 0; k < stages; k++)
            {
                double sum = 0;
                for (int s = 0; s < activeSteps; s++) sum += stageTimes[s, k];
                parts.Add($"{(Jitter2.World.Timings)k} {sum / activeSteps:0.00}");
            }
            Console.WriteLine("  stages (ms): " + string.Join(", ", parts));
        }
    }

    /// <summary>1,000 (or <paramref name="bodies"/>) fragment hulls in layers above a static slab.</summary>
    private static PhysicsBody DropPile(PhysicsWorld world, int bodies, bool boxFloor, out PhysicsVoxelMesh mesh)
    {
        // 64×4×64 voxels of 0.25 units: a 16 × 1 × 16 slab with bumps.
        (Vector3[] p, int[] i) = PhysicsScenes.BumpyHeightmap(64, 4, 0.25f, seed: 1, maxBump: 2, bottom: true);
        PhysicsBody slab = world.CreateBody(PhysicsBodyType.Static);
        mesh = new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i) };
        if (boxFloor) slab.AddCollider(new PhysicsBox { size = new Vector3(16, 1, 16), center = new Vector3(8, 0.5f, 8) });
        else slab.AddCollider(mesh);

        ConvexHullData[] hulls = PhysicsScenes.FragmentHulls(0.1f, seed: 2, count: 32);
        var rng = new Random(3);
        int side = (int)MathF.Ceiling(MathF.Sqrt(bodies / 4f));
        for (int n = 0; n < bodies; n++)
        {
            PhysicsBody body = world.CreateBody();
            int layer = n / (side * side), cell = n % (side * side);
            body.position = new Vector3(1 + (cell % side) * (14f / side), 2 + layer * 0.6f, 1 + (cell / side) * (14f / side));
            body.rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 6, rng.NextSingle() * 6);
            body.velocity = new Vector3(rng.NextSingle() * 4 - 2, -rng.NextSingle() * 10, rng.NextSingle() * 4 - 2);
            body.AddCollider(new PhysicsConvexHull { data = hulls[n % hulls.Length] });
        }

        return slab;
    }

    /// <summary>Bake of a ~50,000-triangle voxel mesh with and without its hull, and the swap of a
    /// static collider's data (best of several runs each).</summary>
    private static void BakeAndSwap(PhysicsWorld world, PhysicsBody slab, PhysicsVoxelMesh mesh)
    {
        (Vector3[] p, int[] i) = PhysicsScenes.BumpyHeightmap(100, 4, 0.25f, seed: 4, maxBump: 3, bottom: true);
        double Best(Action action)
        {
            double best = double.MaxValue;
            for (int r = 0; r < 5; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                action();
                best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return best;
        }
        TriangleBvh? big = null;
        double bake = Best(() => big = TriangleBvh.Build(p, i));
        double bakeHull = Best(() => TriangleBvh.Build(p, i, includeConvexHull: true));
        TriangleBvh other = TriangleBvh.Build(p, i);
        bool flip = false;
        double swap = Best(() => { mesh.data = (flip = !flip) ? big : other; }) * 1000;
        Console.WriteLine($"bake {big!.TriangleCount} triangles: {bake:0.0} ms, with hull {bakeHull:0.0} ms; swap of data (bodies resting on it): {swap:0} us");
        GC.KeepAlive(slab);
        GC.KeepAlive(world);
    }
}
