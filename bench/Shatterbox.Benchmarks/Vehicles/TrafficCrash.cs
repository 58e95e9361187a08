/*
 * Packs the streaming assets into a temporary zip, builds a scene from it on a headless host and
 * times the frames in which vehicles are launched at the buildings. Run reads the arguments and
 * owns the zip; Measure does the rest in a fixed order: scene, settling frames, baselines,
 * measured loop, report. Each frame's numbers go into a list right after the frame, because the
 * host and the physics module are only asked for their latest frame and steps. With --trace,
 * Attribute also turns each frame over 8 ms into a text that names its largest part, kept until
 * the report.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Shatterbox;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Scenes;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Benchmarks.Vehicles;

/// <summary>Thirty vehicles (cars, buses and trucks of the traffic scene, in a mix) drive side by side
/// into a row of buildings and ram through it, at a paced 60 frames per second on the threaded job
/// scheduler with the physics module on and a core kept for the frame thread, as the game runs:
/// main-thread frame median, p99 and maximum from the launch to the end, where the five longest
/// frames spent their time, and how many vehicles came out on the far side of the row.</summary>
internal static class TrafficCrash
{
    /// <summary>
    /// Metres-like scene units along z, one lane per vehicle; Start and Row are x positions, so
    /// vehicles travel towards positive x.
    /// </summary>
    private const float LaneWidth = 4f;
    private const float Start = -45f;
    private const float Row = 10f;

    public static int Run(string[] args)
    {
        // The value after --physics-threads has no dashes and would pass for a positional
        // argument, so its index is skipped: "12 --physics-threads 4 10" leaves 12 and 10. Without
        // the option the index is -1, and the threadsAt < 0 test keeps argument 0 from being
        // dropped.
        int threadsAt = Array.IndexOf(args, "--physics-threads");
        string[] positional = [.. args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (threadsAt < 0 || i != threadsAt + 1))];
        // A missing, unreadable or non-positive value falls back to 30 vehicles, and below to 20
        // seconds. Measure relies on both being above 0: at least one frame is then recorded,
        // which its median and maximum need.
        int count = positional.Length > 0 && int.TryParse(positional[0], out int c) && c > 0 ? c : 30;
        float seconds = positional.Length > 1 && float.TryParse(positional[1], out float s) && s > 0 ? s : 20f;
        // The process id keeps two benchmark processes running at once from writing the same
        // archive.
        string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-traffic-{Environment.ProcessId}.zip");
        ZipFile.CreateFromDirectory(Path.Combine(BenchSupport.RepositoryRoot(), "assets", "StreamingAssets"), zip);
        try
        {
            return Measure(new StreamingAssetsArchive(zip), count, seconds, args.Contains("--shared-core"), args.Contains("--trace"), args.Contains("--positions"), args.Contains("--towers"), PhysicsThreads(args), args.Contains("--allocations"));
        }
        finally
        {
            File.Delete(zip);
        }
    }

    private static int Measure(StreamingAssetsArchive archive, int count, float seconds, bool sharedCore, bool trace, bool positions, bool towers, int? physicsThreads, bool allocations)
    {
        using var jitWatch = trace ? new JitWatch() : null;
        using var allocationWatch = allocations ? new AllocationWatch() : null;
        // Start-up work runs alongside the scene building and is waited for after the settling
        // frames, so that it does not overlap the measured ones.
        var warmUp = GameCode.StartUp();
        using var host = new HeadlessHost(new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount));
        var physics = new PhysicsModule(physicsThreads);
        host.AddModule(physics);
        // With --shared-core the reservation is not even attempted, and FrameCore is read below
        // only when it succeeded.
        bool reserved = !sharedCore && host.ReserveFrameCore();
        Console.WriteLine(reserved ? $"frame thread on CPU {string.Join(",", host.FrameCore!.FrameCpus)}, {host.FrameCore.OtherCpus.Count} CPUs for the other threads" : "frame thread shares every CPU");

        var manager = TrafficScene.Manager(archive);
        TrafficScene.World();
        new GameObject("Destruction Sound").AddComponent<Engine.Audio.AudioSource>().gameObject.AddComponent<Game.Audio.SoundDistructive>();
        float width = count * LaneWidth;
        // Small houses side by side across every lane, turned so their long side faces the traffic.
        int buildings = (int)MathF.Ceiling(width / 10f);
        // Each building is centred in a slot 10 wide, starting at the edge of lane 0. With
        // --towers the second of every three is a tower: 1, 4, 7 and so on.
        for (int b = 0; b < buildings; b++)
            TrafficScene.Building(manager, towers && b % 3 == 1 ? "buildings/tower" : "buildings/house_small", new Vector3(Row + 4.5f, 0, -width / 2 + 5f + b * 10f), 90f);

        // The pattern repeats every five vehicles, so the default 30 are 18 cars, 6 buses and 6
        // trucks.
        TrafficVehicles.Kind[] kinds = [TrafficVehicles.Car, TrafficVehicles.Bus, TrafficVehicles.Car, TrafficVehicles.Truck, TrafficVehicles.Car];
        var meshSettings = TrafficVehicles.MeshSettings();
        var assemblies = new Dictionary<string, VoxAssembly>();
        var cars = new List<TrafficCar>();
        for (int i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Length];
            // Vehicles of one kind share an assembly, so each model is read and preloaded once, on
            // its first use.
            if (!assemblies.TryGetValue(kind.ModelPath, out var assembly))
            {
                assemblies[kind.ModelPath] = assembly = VoxAssembly.Read(archive, kind.ModelPath);
                TrafficVehicles.Preload(manager, assembly);
            }
            var car = TrafficVehicles.Build(manager, assembly, kind, meshSettings).GetComponent<TrafficCar>()!;
            // The counts after the loop read every vehicle's position, so none may run out of
            // lifetime during the run.
            car.lifetime = float.PositiveInfinity;
            cars.Add(car);
        }
        // As the scene does with its pool: every vehicle loaded and meshed out of sight before its first launch.
        VehiclePreparation.Add(cars);
        // The buildings are built and their colliders baked before anything moves.
        for (int f = 0; f < 120; f++) BenchSupport.Paced(host);
        warmUp.Wait();

        var frames = new List<(int frame, double ms, FramePhaseTimes phases, PhysicsModule.StepTimes step, string stages, double pause)>();
        var causes = new List<string>();
        // Stays -1 until a vehicle is through; the test in the loop then stops scanning the
        // vehicles.
        int firstThrough = -1;
        FrameProfile.Enabled = trace;
        // The result is dropped so that calls gathered before the loop are not charged to frame 0.
        FrameProfile.Take();
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        // These counts run since the process started, so the report subtracts them. A gen2
        // collection also counts as gen1 and gen0, so the three differences must not be added up.
        int gen0Before = GC.CollectionCount(0), gen1Before = GC.CollectionCount(1), gen2Before = GC.CollectionCount(2);
        var pauseAtStart = GC.GetTotalPauseDuration();
        long frameThread = CpuAffinity.CurrentThreadId();
        if (allocationWatch is not null) allocationWatch.Recording = true;
        for (int f = 0; f < seconds * 60; f++)
        {
            if (jitWatch is not null) jitWatch.Frame = f;
            // Baselines for this frame's share of pauses and compilation. The compilation figures
            // cover the calling thread alone, while a collector pause is counted for the whole
            // process.
            var pauseBefore = GC.GetTotalPauseDuration();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long jitMethodsBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            // As a dispatcher sends them: one vehicle every other frame, its first launch loading its body and wheels.
            var clock = Stopwatch.StartNew();
            // Vehicle f / 2 starts in the middle of its lane. With 30 vehicles, number 0 goes at
            // frame 0 to z -58 and number 29 at frame 58 to z 58.
            if (f % 2 == 0 && f / 2 < count) cars[f / 2].Launch(new Vector3(Start, 0, -width / 2 + LaneWidth * (f / 2 + 0.5f)), Quaternion.Identity);
            double launchMs = clock.Elapsed.TotalMilliseconds;
            // The launch happens outside the paced frame, so its time is added by hand; otherwise
            // a slow first load would be missing from the frame times.
            double ms = BenchSupport.Paced(host) + launchMs;
            double pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            // Stage timings describe the last step and have to be read before the next frame. Only
            // frames over 6 ms pay for building that text.
            frames.Add((f, ms, host.LastFrameTimes, physics.LastStepTimes, ms > 6 ? JitterStages(physics) : "", pause));
            if (trace)
            {
                var calls = FrameProfile.Take();
                double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
                long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethodsBefore;
                if (ms > 8) causes.Add(Attribute(f, ms, host.LastFrameTimes, physics, calls, pause, launchMs, jit, jitMethods));
            }
            if (firstThrough < 0 && cars.Any(Through)) firstThrough = f;
            if (positions && f % 30 == 0)
                Console.WriteLine($"  {f / 60f:0.0} s: " + string.Join("  ", cars.Take(5).Select(car => $"{car.name} x {car.transform.position.X:0.0} y {car.transform.position.Y:0.00} v {car.Speed:0.0} up {car.transform.up.Y:0.00} voxels {car.GetComponent<Voxels.Objects.DynamicVoxelObj>()!.currentVoxelCount} rams {car.rams}")));
        }

        // Switched off before the report, whose own strings would otherwise be sampled too.
        if (allocationWatch is not null) allocationWatch.Recording = false;
        long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        // Sorted ascending, so percentiles are plain indexes: of 1200 frames the median is entry
        // 600 and p99 entry 1188.
        var sorted = frames.Select(f => f.ms).Order().ToArray();
        int through = cars.Count(Through);
        // Past x 4 but not past x 22. Together with those through and those short of it, this
        // accounts for every vehicle once.
        int stuck = cars.Count(car => !Through(car) && car.transform.position.X > Row - 6f);
        Console.WriteLine($"{count} vehicles into {buildings} buildings, {seconds} s: main-thread frame median {sorted[sorted.Length / 2]:0.00} ms, " +
                          $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, max {sorted[^1]:0.00} ms; {through} through the row " +
                          $"(first after {firstThrough / 60f:0.0} s), {stuck} still in it, {count - through - stuck} short of it");
        Console.WriteLine($"  bodies at the end {physics.World.Bodies.Count}");
        Console.WriteLine($"  allocated {allocated / 1024.0 / 1024.0:0.0} MB ({allocated / 1024.0 / frames.Count:0.0} KB a frame); collections gen0 {GC.CollectionCount(0) - gen0Before}, gen1 {GC.CollectionCount(1) - gen1Before}, gen2 {GC.CollectionCount(2) - gen2Before}; paused {(GC.GetTotalPauseDuration() - pauseAtStart).TotalMilliseconds:0.0} ms in all");
        if (allocationWatch is not null)
        {
            Console.WriteLine("  the types allocated most (sampled about every 100 KB):");
            foreach (var line in allocationWatch.Top(25, frameThread)) Console.WriteLine("    " + line);
        }
        // The five longest are picked by time, then put back in the order they happened.
        foreach (var slow in frames.OrderByDescending(f => f.ms).Take(5).OrderBy(f => f.frame))
        {
            var st = slow.step;
            Console.WriteLine($"  frame {slow.frame}: {slow.phases}; collector paused {slow.pause:0.0} ms; last step: synchronise {st.Synchronise:0.0} ({(st.Changes < 0 ? "everything" : st.Changes + " changes")}), simulate {st.Simulate:0.0}, write back {st.WriteBack:0.0}{slow.stages}");
        }
        if (trace)
        {
            Console.WriteLine($"  {causes.Count} frames over 8 ms, each with its largest part (\"cause\"):");
            foreach (var line in causes) Console.WriteLine(line);
            if (jitWatch is not null)
            {
                // Set before the list is walked, since the printing below can itself cause methods
                // to be compiled.
                jitWatch.Stopped = true;
                Console.WriteLine("  the game's and Jitter's methods compiled during the measured frames:");
                foreach (var (frame, method) in jitWatch.Compiled)
                {
                    // The benchmark's own methods share the game's name prefix and are filtered
                    // out here.
                    bool ours = method.StartsWith("Shatterbox.", StringComparison.Ordinal) && !method.StartsWith("Shatterbox.Benchmarks", StringComparison.Ordinal);
                    if (frame >= 0 && (ours || method.StartsWith("Jitter2.", StringComparison.Ordinal))) Console.WriteLine($"    frame {frame}: {method}");
                }
            }
        }
        FrameProfile.Enabled = false;
        return 0;
    }

    /// <summary>One frame over 8 ms: every physics step with its stages, what the frame thread did in
    /// jobs and spent waiting for them, its slowest single calls, and the largest of these parts.</summary>
    private static string Attribute(int frame, double ms, FramePhaseTimes phases, PhysicsModule physics, FrameProfile.Call[] calls, double pause, double launchMs, double jit, long jitMethods)
    {
        // Candidates for the cause. They can overlap, so their sum is not the frame's time, and
        // each step adds its own entries: two steps of 4 ms lose to one call of 5 ms.
        var parts = new List<(string what, double ms)>();
        var text = new System.Text.StringBuilder();
        text.Append($"  frame {frame} ({frame / 60f:0.00} s) {ms:0.0} ms: physics {phases.Physics:0.0}, update {phases.Update:0.0}, routines {phases.Routines:0.0}, late {phases.LateUpdate:0.0}, removals {phases.Removals:0.0}");
        if (launchMs >= 0.5) { text.Append($", launch {launchMs:0.0}"); parts.Add(("a vehicle's launch", launchMs)); }
        var steps = physics.StepsThisFrame;
        for (int i = 0; i < steps.Count; i++)
        {
            var (st, stages, (pairs, meshMs)) = steps[i];
            text.Append($"\n    step {i + 1}/{steps.Count}: synchronise {st.Synchronise:0.0} ({(st.Changes < 0 ? "everything" : st.Changes + " changes")}");
            if (st.MeshesBuilt > 0) text.Append($", {st.MeshesBuilt} collision meshes built here in {st.MeshBuild:0.0}");
            text.Append($"), simulate {st.Simulate:0.0}, write back {st.WriteBack:0.0}");
            for (int k = 0; k < stages.Length; k++)
                if (stages[k] >= 0.5) text.Append($", {(Jitter2.World.Timings)k} {stages[k]:0.0}");
            text.Append($"; pairs by layers {string.Join(" ", pairs.Take(4).Select(p => $"{p.LayerA}-{p.LayerB}:{p.Count}"))}, mesh contacts {meshMs:0.0} ms on all threads");
            parts.Add(("collision meshes built in the step", st.MeshBuild));
            // Mesh building is part of synchronise and already stands as its own entry, so it is
            // taken off: 5 ms with 3 ms of building gives 3 and 2.
            parts.Add(("synchronise", st.Synchronise - st.MeshBuild));
            // Max throws on an empty array, hence the -1. The stage found only labels the entry;
            // the time compared is that of the whole simulate.
            int widest = stages.Length == 0 ? -1 : Array.IndexOf(stages, stages.Max());
            parts.Add((widest < 0 ? "simulate" : $"simulate ({(Jitter2.World.Timings)widest})", st.Simulate));
        }
        text.Append($"\n    frame thread: {FrameProfile.JobCount} jobs run here in {FrameProfile.JobMilliseconds:0.0} ms, {FrameProfile.WaitMilliseconds:0.0} ms waiting for jobs; collector paused {pause:0.0} ms");
        parts.Add(("collector", pause));
        text.Append($"; compiling {jitMethods} methods on the frame thread took {jit:0.0} ms");
        parts.Add(("compiling methods on the frame thread", jit));
        if (calls.Length > 0) text.Append("\n    slowest calls: " + string.Join(", ", calls.Select(c => $"{c.What} {c.Milliseconds:0.0}")));
        // A call contains the jobs it ran and the steps do not count as calls, so both stand as parts.
        foreach (var call in calls) parts.Add((call.What, call.Milliseconds));
        // Never empty, as the collector and compilation entries are added for every frame. On a
        // tie the entry added first wins.
        var cause = parts.MaxBy(p => p.ms);
        text.Append($"\n    cause: {cause.what} ({cause.ms:0.0} ms)");
        return text.ToString();
    }

    /// <summary>Jitter's own clock of the last step's stages that took half a millisecond or more.</summary>
    private static string JitterStages(PhysicsModule physics)
    {
        var timings = physics.World.Jitter.DebugTimings;
        var stages = new List<string>();
        for (int k = 0; k < timings.Length; k++)
            if (timings[k] >= 0.5) stages.Add($"{(Jitter2.World.Timings)k} {timings[k]:0.0}");
        // The leading separator lets the caller append the text straight after the write-back
        // time; with no stage long enough nothing is added.
        return stages.Count > 0 ? "; " + string.Join(", ", stages) : "";
    }

    /// <summary>The count after <c>--physics-threads</c>, or null for the game's default.</summary>
    private static int? PhysicsThreads(string[] args)
    {
        // An option that is last, or followed by something other than a whole number above 0,
        // gives null just as a missing one does.
        int at = Array.IndexOf(args, "--physics-threads");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int n) && n > 0 ? n : null;
    }

    /// <summary>Out beyond the buildings' far wall.</summary>
    private static bool Through(TrafficCar car) => car.transform.position.X > Row + 12f;
}
