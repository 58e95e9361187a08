using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;

namespace Shatterbox.Benchmarks.Physics;

/// <summary>Step times of 1,000 fragment hulls falling onto a static slab, per step, so the worst step
/// can be read (BenchmarkDotNet reports means of whole iterations). Run with
/// <c>physics-steps [bodies] [steps] [threads] [mesh|box|jitter|versus] [--rounds N] [--cold] [--cpu]</c>.
/// <para><c>versus</c> lands the same pile on plain Jitter2 with a box floor (the reference), on our
/// voxel mesh and on our box floor in turn, <c>--rounds</c> times (5 unless given), and prints each
/// round's figures and the ratios to the reference. The mean is taken over the landing, the steps
/// until fewer than half of the bodies are awake, the same steps for every floor of a round (the
/// longest landing of the three): a mean over all steps is mostly a sleeping pile, and a floor whose
/// pile sleeps sooner has done less work.</para>
/// <para><c>--cpu</c> (one thread, Linux) times each step by the CPU time of the stepping thread instead
/// of the clock: time spent waiting for a core, which dominates on a loaded machine, is left out.</para></summary>
internal static class PhysicsStepBench
{
    /// <summary>Exit status 2 for options that cannot be honoured.</summary>
    public static int Run(string[] args)
    {
        // Numbers in this order, a floor word anywhere; "--rounds" takes the argument after it.
        var positional = new List<string>();
        for (int a = 1; a < args.Length; a++)
        {
            if (args[a] == "--rounds") a++;
            else if (!args[a].StartsWith("--", StringComparison.Ordinal)) positional.Add(args[a]);
        }
        int[] numbers = [.. positional.Where(p => int.TryParse(p, out _)).Select(int.Parse)];
        int bodies = numbers.Length > 0 ? numbers[0] : 1000;
        int steps = numbers.Length > 1 ? numbers[1] : 600;
        int? threads = numbers.Length > 2 ? numbers[2] : null;
        bool cold = args.Contains("--cold");
        int rounds = Option(args, "--rounds") ?? 5;
        if (args.Contains("--cpu"))
        {
            string? refusal = threads != 1 ? "--cpu times the stepping thread alone: give 1 thread (physics-steps 1000 600 1 ... --cpu)."
                : !OperatingSystem.IsLinux() ? "--cpu reads the thread's CPU clock, which this benchmark does on Linux only." : null;
            if (refusal != null)
            {
                Console.Error.WriteLine(refusal);
                return 2;
            }
            clock = ThreadCpuMilliseconds;
        }

        if (positional.Contains("versus"))
        {
            Versus(bodies, steps, threads, rounds, cold);
            return 0;
        }
        PileFloor floor = positional.Contains("box") ? PileFloor.Box : positional.Contains("jitter") ? PileFloor.PlainJitter : PileFloor.Mesh;
        // A first drop in a world of its own brings the step's code to its optimised tier, as in a game
        // that has been running a while; "--cold" measures the first drop of a fresh process instead.
        if (!cold) WarmUp(floor, bodies, threads);
        using FragmentPile pile = FragmentPile.Create(floor, bodies, threads);
        Landing landing = Measure(pile, steps);
        Console.WriteLine($"{Name(floor)}: bodies {bodies}, steps {steps}, threads {pile.ThreadCount}");
        Print(landing, landing.Window);
        if (pile.MeshCollider is { } mesh) BakeAndSwap(mesh);
        return 0;
    }

    /// <summary>How a step is timed, in milliseconds since some fixed point: the wall clock unless
    /// <c>--cpu</c> asks for the thread's CPU clock.</summary>
    private static Func<double> clock = () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockReading
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out ClockReading time);

    /// <summary>CLOCK_THREAD_CPUTIME_ID: the CPU time of the calling thread.</summary>
    private const int ThreadCpuClock = 3;

    private static double ThreadCpuMilliseconds()
    {
        if (ClockGetTime(ThreadCpuClock, out ClockReading t) != 0) throw new InvalidOperationException("clock_gettime(CLOCK_THREAD_CPUTIME_ID) failed.");
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    private static int? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : null;
    }

    private static string Name(PileFloor floor) => floor switch
    {
        PileFloor.Mesh => "voxel mesh floor (ours)",
        PileFloor.Box => "box floor (ours)",
        _ => "box floor (plain Jitter2)",
    };

    private static void WarmUp(PileFloor floor, int bodies, int? threads)
    {
        using FragmentPile warm = FragmentPile.Create(floor, bodies, threads);
        for (int w = 0; w < 300; w++) warm.Step();
    }

    /// <summary>Rounds of the three floors, each round in a rotated order, so drift of the machine's
    /// speed falls on all three alike.</summary>
    private static void Versus(int bodies, int steps, int? threads, int rounds, bool cold)
    {
        PileFloor[] floors = [PileFloor.PlainJitter, PileFloor.Mesh, PileFloor.Box];
        if (!cold)
            foreach (PileFloor floor in floors) WarmUp(floor, bodies, threads);
        var results = new List<Dictionary<PileFloor, Landing>>();
        for (int r = 0; r < rounds; r++)
        {
            var round = new Dictionary<PileFloor, Landing>();
            for (int k = 0; k < floors.Length; k++)
            {
                PileFloor floor = floors[(k + r) % floors.Length];
                using FragmentPile pile = FragmentPile.Create(floor, bodies, threads);
                round[floor] = Measure(pile, steps);
            }
            int window = round.Values.Max(l => l.Window);
            Console.WriteLine($"round {r + 1}: landing window {window} steps");
            foreach (PileFloor floor in floors)
            {
                Console.Write($"  {Name(floor),-26} ");
                Print(round[floor], window);
            }
            results.Add(round);
        }

        Console.WriteLine($"{rounds} rounds, bodies {bodies}, steps {steps}, threads {threads ?? PhysicsWorld.DefaultThreadCount}; figures min–max over the rounds, ratios per round:");
        string Range(IEnumerable<double> v) => $"{v.Min():0.000}–{v.Max():0.000}";
        double MeanOf(Dictionary<PileFloor, Landing> round, PileFloor f) => round[f].MeanOver(round.Values.Max(l => l.Window));
        foreach (PileFloor floor in floors)
        {
            Console.WriteLine($"  {Name(floor),-26} landing mean {Range(results.Select(x => MeanOf(x, floor)))} ms, worst step {Range(results.Select(x => x[floor].Worst))} ms, " +
                              $"ends inside the floor {Range(results.Select(x => (double)x[floor].Inside)).Replace(".000", "")} (by origin {Range(results.Select(x => (double)x[floor].OriginInside)).Replace(".000", "")})");
        }
        foreach (PileFloor floor in new[] { PileFloor.Mesh, PileFloor.Box })
        {
            double[] mean = [.. results.Select(x => MeanOf(x, floor) / MeanOf(x, PileFloor.PlainJitter))];
            double[] worst = [.. results.Select(x => x[floor].Worst / x[PileFloor.PlainJitter].Worst)];
            Console.WriteLine($"  ratio {Name(floor)} ÷ plain Jitter2: landing mean {mean.Min():0.00}–{mean.Max():0.00} (median {BenchSupport.Median(mean):0.00}), " +
                              $"worst step {worst.Min():0.00}–{worst.Max():0.00} (median {BenchSupport.Median(worst):0.00})");
        }
    }

    /// <summary>One drop: every step's time, bodies awake after it and Jitter's stage clock.</summary>
    private sealed class Landing(double[] times, int[] awake, double[,] stages, int bodies, int inside, int originInside, int fellOff)
    {
        public double[] Times => times;

        /// <summary>Steps until fewer than half the bodies are awake (at least one).</summary>
        public int Window { get; } = Math.Max(1, Array.FindIndex(awake, a => a < bodies / 2) is int i and >= 0 ? i : awake.Length);

        public double Worst => times.Max();

        /// <summary>Bodies whose hull centre ends inside the floor's solid.</summary>
        public int Inside => inside;

        /// <summary>Bodies whose origin ends there.</summary>
        public int OriginInside => originInside;

        public int FellOff => fellOff;

        public int[] Awake => awake;

        public double MeanOver(int window) => times.Take(window).Average();

        public string StagesOver(int window)
        {
            var parts = new List<string>();
            for (int k = 0; k < stages.GetLength(1); k++)
            {
                double sum = 0;
                for (int s = 0; s < Math.Min(window, times.Length); s++) sum += stages[s, k];
                if (sum / window >= 0.005) parts.Add($"{(Jitter2.World.Timings)k} {sum / window:0.00}");
            }
            return string.Join(", ", parts);
        }
    }

    private static Landing Measure(FragmentPile pile, int steps)
    {
        var times = new double[steps];
        int[] awake = new int[steps];
        int stageCount = (int)Jitter2.World.Timings.Last;
        var stageTimes = new double[steps, stageCount];
        int bodies = pile.AwakeCount();
        for (int s = 0; s < steps; s++)
        {
            double t0 = clock();
            pile.Step();
            times[s] = clock() - t0;
            awake[s] = pile.AwakeCount();
            for (int k = 0; k < stageCount; k++) stageTimes[s, k] = pile.Jitter.DebugTimings[k];
        }
        int inside = 0, fellOff = 0, originInside = 0;
        foreach ((Vector3 origin, Vector3 hull) in pile.Centres())
        {
            if (pile.InsideFloor(origin)) originInside++;
            if (pile.InsideFloor(hull)) inside++;
            else if (hull.Y < 0) fellOff++;
        }
        return new Landing(times, awake, stageTimes, bodies, inside, originInside, fellOff);
    }

    private static void Print(Landing landing, int window)
    {
        double[] sorted = [.. landing.Times.Order()];
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        int[] awake = landing.Awake;
        Console.WriteLine($"landing ({window} steps) mean {landing.MeanOver(window):0.000} ms, worst step {landing.Worst:0.000} ms; " +
                          $"all {sorted.Length} steps mean {landing.Times.Average():0.000}, p99 {P(0.99):0.000}; " +
                          $"awake after 60/180/{awake.Length} steps {awake[Math.Min(59, awake.Length - 1)]}/{awake[Math.Min(179, awake.Length - 1)]}/{awake[^1]}; " +
                          $"inside the floor {landing.Inside} (by origin {landing.OriginInside}), fell off its edges {landing.FellOff}");
        Console.WriteLine($"    stages over the landing (ms): {landing.StagesOver(window)}");
    }

    /// <summary>Bake of a ~75,000-triangle voxel mesh with and without its hull, and the swap of a
    /// static collider's data with the pile resting on it (best of several runs each).</summary>
    private static void BakeAndSwap(PhysicsVoxelMesh mesh)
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
    }
}
