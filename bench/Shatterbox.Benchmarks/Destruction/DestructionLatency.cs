using System.Diagnostics;
using System.Numerics;
using Shatterbox;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Scenes;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Benchmarks.Destruction;

/// <summary>Frames from a destruction request to its results on the largest shipped building, at a
/// paced 60 frames per second on the threaded job scheduler, and the longest main-thread frame
/// during a burst of one accepted request per frame.
/// <para>The longest frame of a burst varies from run to run far more than its median or p99, and the
/// long frames had separate causes (a wait for a core, a collection, a compile, one physics stage),
/// so each of the five longest is broken down, and a change is judged over ten runs or more,
/// alternating the builds compared.</para></summary>
internal static class DestructionLatency
{
    /// <summary>The frame budget the burst is held to.</summary>
    private const double FrameBudgetMs = 8;

    public static int Run(string[] args)
    {
        if (Option(args, "--runs") is int runs) return RunMany(args, runs);
        int rounds = 12;
        int roundsAt = Array.IndexOf(args, "--rounds");
        if (roundsAt >= 0)
        {
            if (roundsAt + 1 >= args.Length || !int.TryParse(args[roundsAt + 1], out rounds) || rounds < 1)
            {
                Console.Error.WriteLine("--rounds needs a count of at least 1");
                return 2;
            }
            args = [.. args[..roundsAt], .. args[(roundsAt + 2)..]];
        }
        // Another process keeps half the cores busy; started first, so its threads may use every CPU.
        using CpuLoad? load = args.Contains("--load") ? CpuLoad.Start(CpuLoad.HalfTheCores) : null;
        if (load != null) Console.WriteLine($"another process keeps {load.Threads} threads spinning");
        string[] positional = [.. args.Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
        string model = positional.Length > 0 ? positional[0] : "buildings/flats";
        float burstSeconds = positional.Length > 1 && float.TryParse(positional[1], out float s) ? s : 10f;
        string path = Path.Combine(BenchSupport.RepositoryRoot(), "assets", "StreamingAssets", model + ".vox");
        if (!VoxReader.TryRead(File.ReadAllBytes(path), model, out var file, out string? error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        bool physics = !args.Contains("--no-physics");
        // As the game does at start-up; the burst starts after the code is compiled.
        var warmUp = GameCode.StartUp();
        using var host = new HeadlessHost(new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount));
        // Without physics the figures show what the destruction itself costs the main thread.
        var physicsModule = physics ? new PhysicsModule() : null;
        if (physicsModule != null) host.AddModule(physicsModule);
        // As the game does: the frame thread gets a core of its own once every thread has started.
        bool reserved = !args.Contains("--shared-core") && host.ReserveFrameCore();
        Console.WriteLine(reserved ? $"CPU {string.Join(",", host.FrameCore!.FrameCpus)} kept for the frame thread, {host.FrameCore.OtherCpus.Count} CPUs for the other threads" : "frame thread shares every CPU");
        var managerObject = new GameObject("Voxel Manager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<VoxelManager>();
        manager.standardMaterial = new Material("Voxels");
        manager.standardCollider = VoxelManager.ColliderType.Standard;
        manager.standardMeshSettings = new MeshSettingsObj { mesherType = MeshSettingsObj.MeshCalculationType.Parallel3 };
        DebrisTemplates.Configure(manager);
        managerObject.SetActive(true);

        var root = new GameObject(model);
        var target = root.AddComponent<DynamicVoxelObj>();
        target.objectScale = 0.1f;
        target.pivotPlacement = new Vector3(0.5f, 0f, 0.5f);
        target.QuickSetup(manager);
        int fragments = 0, looseParts = 0;
        target.onFragmentSpawned += _ => fragments++;
        target.onIsolationFragmentCreated += _ => looseParts++;
        target.AssignVoxelData(new VoxelData(file!.models[0], file), false);
        for (int i = 0; i < 120; i++) BenchSupport.Paced(host);

        var size = file.models[0].size;
        var latencies = new List<(int mesh, int fragments, int isolation)>();
        // Where a slow round lost its frames: the search (cells cleared), or the mesher's jobs.
        var roundStages = new List<(int cleared, int jobsDone)>();
        var random = new Random(7);
        for (int round = 0; round < rounds; round++)
        {
            while (Busy(target)) BenchSupport.Paced(host);
            var before = target.cMesh;
            fragments = 0;
            var cell = SurfaceCell(random, size);
            if (!target.AddDestruction_Sphere(World(target, cell), 10f)) continue;
            int frames = 0, meshAt = -1, fragmentsAt = -1, isolationAt = -1, clearedAt = -1, jobsDoneAt = -1;
            while (frames < 600 && (meshAt < 0 || fragmentsAt < 0 || isolationAt < 0))
            {
                BenchSupport.Paced(host);
                frames++;
                if (clearedAt < 0 && !target.destructionActive) clearedAt = frames;
                if (clearedAt >= 0 && jobsDoneAt < 0 && target.mesher is { } mesher && mesher.IsMeshJobFinished()) jobsDoneAt = frames;
                if (meshAt < 0 && target.cMesh != before && target.targetFilter!.mesh == target.cMesh) meshAt = frames;
                if (fragmentsAt < 0 && !target.destructionActive && !target.fragmenterActive && !target.fragmentProcessingActive) fragmentsAt = frames;
                if (isolationAt < 0 && !target.destructionActive && !target.isolatorRequested && !target.isolatorActive && !target.isolationProcessorActive) isolationAt = frames;
            }
            latencies.Add((meshAt, fragmentsAt, isolationAt));
            roundStages.Add((clearedAt, jobsDoneAt));
        }
        Console.WriteLine($"{model} {size}: radius-10 sphere, {latencies.Count} rounds, frames until rebuilt mesh shown: median {BenchSupport.Median(latencies.Select(l => l.mesh))} (max {latencies.Max(l => l.mesh)}; " +
                          string.Join(", ", latencies.GroupBy(l => l.mesh).OrderBy(g => g.Key).Select(g => $"{g.Count()}× {g.Key}")) + "), " +
                          $"fragments all spawned: median {BenchSupport.Median(latencies.Select(l => l.fragments))}, isolation checked and loose parts spawned: median {BenchSupport.Median(latencies.Select(l => l.isolation))}");

        // What the pipeline allows at best: the search seen finished and the cells cleared (frame 1), the
        // greedy work and the packing seen finished (frame 2), the mesh applied a frame later (frame 3).
        int medianShown = BenchSupport.Median(latencies.Select(l => l.mesh));
        Console.WriteLine($"  the pipeline's least is 3 frames: median {medianShown} = {medianShown / 3.0:0.00}× that, max {latencies.Max(l => l.mesh)}");
        var slowRounds = latencies.Select((l, k) => (l.mesh, roundStages[k].cleared, roundStages[k].jobsDone)).Where(r => r.mesh > 3).ToList();
        if (slowRounds.Count > 0)
            Console.WriteLine("  rounds over 3 frames (shown / cells cleared / mesh jobs done by the end of frame): " + string.Join(", ", slowRounds.Select(r => $"{r.mesh}/{r.cleared}/{r.jobsDone}")));

        var warmUpClock = Stopwatch.StartNew();
        warmUp.Wait();
        Console.WriteLine($"code warm-up finished {warmUpClock.Elapsed.TotalSeconds:0.0} s after the latency rounds");
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: false);
        var pauseBefore = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        int accepted = 0;
        var frameTimes = new List<double>();
        var stepTimes = new List<double>();
        var burstFrames = new List<FrameRecord>();
        int peakBodies = 0, peakAwake = 0;
        looseParts = 0;
        for (int frame = 0; frame < burstSeconds * 60; frame++)
        {
            var framePause = GC.GetTotalPauseDuration();
            int frameGen0 = GC.CollectionCount(0), frameGen1 = GC.CollectionCount(1), frameGen2 = GC.CollectionCount(2);
            var (ranBefore, queuedBefore) = MainThreadSchedule();
            var clock = Stopwatch.StartNew();
            if (target.AddDestruction_Sphere(World(target, SurfaceCell(random, size)), 6f)) accepted++;
            double requestMs = clock.Elapsed.TotalMilliseconds;
            double frameMs = requestMs + BenchSupport.Paced(host);
            frameTimes.Add(frameMs);
            var (ranAfter, queuedAfter) = MainThreadSchedule();
            var record = new FrameRecord(frame, frameMs, requestMs, (ranAfter - ranBefore) / 1e6, (queuedAfter - queuedBefore) / 1e6, host.LastFrameTimes, (GC.GetTotalPauseDuration() - framePause).TotalMilliseconds,
                $"{GC.CollectionCount(0) - frameGen0}/{GC.CollectionCount(1) - frameGen1}/{GC.CollectionCount(2) - frameGen2}" + LastCollection(frameGen0), "");
            if (physicsModule == null)
            {
                burstFrames.Add(record);
                continue;
            }
            // Jitter's own stage clock of the frame's step, and how much debris it carried.
            double step = 0;
            var stages = new List<string>();
            var timings = physicsModule.World.Jitter.DebugTimings;
            for (int k = 0; k < timings.Length; k++)
            {
                step += timings[k];
                if (timings[k] >= 0.5) stages.Add($"{(Jitter2.World.Timings)k} {timings[k]:0.0}");
            }
            var module = physicsModule.LastStepTimes;
            burstFrames.Add(record with { PhysicsStages = $"synchronise {module.Synchronise:0.0} ({(module.Changes < 0 ? "everything" : module.Changes + " changes")}), simulate {module.Simulate:0.0}, write back {module.WriteBack:0.0}" + (stages.Count > 0 ? "; " + string.Join(", ", stages) : "") });
            stepTimes.Add(step);
            int awake = 0;
            foreach (var body in physicsModule.World.Bodies) if (!body.IsSleeping) awake++;
            peakBodies = Math.Max(peakBodies, physicsModule.World.Bodies.Count);
            peakAwake = Math.Max(peakAwake, awake);
        }
        frameTimes.Sort();
        Console.WriteLine($"burst of {burstSeconds} s, a request every frame: {accepted} accepted, {looseParts} loose parts; main-thread frame median {frameTimes[frameTimes.Count / 2]:0.00} ms, " +
                          $"p99 {frameTimes[(int)(frameTimes.Count * 0.99)]:0.00} ms, max {frameTimes[^1]:0.00} ms");
        // The building's replaced meshes wait out their ten seconds: most of what the burst allocates.
        // Destroying them after 0.5 s allocated a twentieth as much and paused just as often and as long.
        Console.WriteLine($"  during the burst: allocated {(GC.GetTotalAllocatedBytes(false) - allocatedBefore) / 1e6:0} MB, pauses {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:0} ms, collections (gen 0/1/2) {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}, heap at the end {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:0} MB, objects queued for finalisation by the last young / background collection {GC.GetGCMemoryInfo(GCKind.Ephemeral).FinalizationPendingCount} / {GC.GetGCMemoryInfo(GCKind.Background).FinalizationPendingCount}");
        // What the longest frames spent their time on: the stage, the collector, or Jitter's stages.
        foreach (var slow in burstFrames.OrderByDescending(f => f.Milliseconds).Take(5).OrderBy(f => f.Frame))
        {
            Console.WriteLine($"  frame {slow.Frame}: request {slow.RequestMs:0.00} ms, {slow.Phases}; main thread on a core {slow.RanMs:0.0} ms, waiting for one {slow.QueuedMs:0.0} ms; collector paused {slow.PauseMs:0.0} ms, collections {slow.Collections}" +
                              (slow.PhysicsStages.Length > 0 ? $"; last physics step: {slow.PhysicsStages}" : ""));
        }
        if (stepTimes.Count > 0)
        {
            stepTimes.Sort();
            Console.WriteLine($"  physics step median {stepTimes[stepTimes.Count / 2]:0.00} ms, p99 {stepTimes[(int)(stepTimes.Count * 0.99)]:0.00} ms; bodies at most {peakBodies}, awake at most {peakAwake}");
        }
        return 0;
    }

    private static int? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int value) ? value : null;
    }

    /// <summary>The burst in <paramref name="runs"/> fresh processes, one after another (a process of
    /// its own each, as a game session is): every run's burst line and longest frame, and how many
    /// runs kept every frame within the budget.</summary>
    private static int RunMany(string[] args, int runs)
    {
        var forwarded = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs") i++;
            else forwarded.Add(args[i]);
        }
        var longest = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(DestructionLatency).Assembly.Location);
            start.ArgumentList.Add("destruction-latency");
            foreach (string a in forwarded) start.ArgumentList.Add(a);
            using Process child = Process.Start(start) ?? throw new InvalidOperationException("the run did not start");
            double max = double.NaN;
            var longFrames = new List<string>();
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("  frame ", StringComparison.Ordinal)) longFrames.Add(line);
                if (!line.StartsWith("burst of", StringComparison.Ordinal) && !line.StartsWith("  physics step", StringComparison.Ordinal)) continue;
                Console.WriteLine($"run {r + 1}: {line.Trim()}");
                int at = line.LastIndexOf("max ", StringComparison.Ordinal);
                if (line.StartsWith("burst of", StringComparison.Ordinal) && at >= 0)
                    double.TryParse(line[(at + 4)..].Split(' ')[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out max);
            }
            child.WaitForExit();
            longest.Add(max);
            // Where a run over the budget lost its time.
            if (!(max <= FrameBudgetMs)) foreach (string frame in longFrames) Console.WriteLine(frame);
        }
        int within = longest.Count(m => m <= FrameBudgetMs);
        Console.WriteLine($"{runs} runs{(forwarded.Contains("--load") ? " beside a process keeping half the cores busy" : "")}: longest frame {string.Join(" / ", longest.Select(m => m.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))} ms; " +
                          $"no frame over {FrameBudgetMs} ms in {within} of {runs} runs (longest of all {longest.Max():0.0} ms, {longest.Max() / FrameBudgetMs:0.00}× the budget)");
        return 0;
    }

    private readonly record struct FrameRecord(int Frame, double Milliseconds, double RequestMs, double RanMs, double QueuedMs, FramePhaseTimes Phases, double PauseMs, string Collections, string PhysicsStages);

    /// <summary>The newest collection, when one ran since the count was taken: what it kept and how it ran.</summary>
    private static string LastCollection(int gen0Before)
    {
        if (GC.CollectionCount(0) == gen0Before) return "";
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return $" (last: gen {info.Generation}{(info.Concurrent ? " background" : "")}{(info.Compacted ? " compacting" : "")}, promoted {info.PromotedBytes / 1e6:0.0} MB, " +
               $"pause {info.PauseDurations[0].TotalMilliseconds:0.0} ms, heap {info.HeapSizeBytes / 1e6:0} MB)";
    }

    /// <summary>Nanoseconds this thread has run and has waited runnable for a core (Linux; zeros elsewhere).
    /// Tells a frame that was long because of its work from one whose thread was pushed off its core.</summary>
    private static (long Ran, long Queued) MainThreadSchedule()
    {
        try
        {
            var fields = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return (long.Parse(fields[0]), long.Parse(fields[1]));
        }
        catch (IOException)
        {
            return (0, 0);
        }
        catch (UnauthorizedAccessException)
        {
            return (0, 0);
        }
    }

    private static bool Busy(DynamicVoxelObj target) =>
        target.destructionActive || target.fragmenterActive || target.fragmentProcessingActive || target.meshRegenerationActive
        || target.isolationPending;

    /// <summary>A cell on the front face (z = 0) of the grid.</summary>
    private static Vector3 SurfaceCell(Random random, Shatterbox.Engine.Mathematics.Int3 size) =>
        new(random.Next(4, size.x - 4), random.Next(4, size.y - 4), 0);

    private static Vector3 World(DynamicVoxelObj target, Vector3 cell) =>
        target.targetFilter!.transform.TransformPoint(cell * target.GetSingleVoxelSize());
}
