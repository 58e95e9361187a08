using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Shatterbox;
using Shatterbox.Engine.Assets;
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
    private const float LaneWidth = 4f;
    private const float Start = -45f;
    private const float Row = 10f;

    public static int Run(string[] args)
    {
        string[] positional = [.. args.Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
        int count = positional.Length > 0 && int.TryParse(positional[0], out int c) && c > 0 ? c : 30;
        float seconds = positional.Length > 1 && float.TryParse(positional[1], out float s) && s > 0 ? s : 20f;
        string zip = Path.Combine(Path.GetTempPath(), $"shatterbox-traffic-{Environment.ProcessId}.zip");
        ZipFile.CreateFromDirectory(Path.Combine(BenchSupport.RepositoryRoot(), "assets", "StreamingAssets"), zip);
        try
        {
            return Measure(new StreamingAssetsArchive(zip), count, seconds, args.Contains("--shared-core"), args.Contains("--trace"), args.Contains("--towers"));
        }
        finally
        {
            File.Delete(zip);
        }
    }

    private static int Measure(StreamingAssetsArchive archive, int count, float seconds, bool sharedCore, bool trace, bool towers)
    {
        var warmUp = GameCode.StartUp();
        using var host = new HeadlessHost(new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount));
        var physics = new PhysicsModule();
        host.AddModule(physics);
        bool reserved = !sharedCore && host.ReserveFrameCore();
        Console.WriteLine(reserved ? $"frame thread on CPU {string.Join(",", host.FrameCore!.FrameCpus)}, {host.FrameCore.OtherCpus.Count} CPUs for the other threads" : "frame thread shares every CPU");

        var manager = TrafficScene.Manager(archive);
        TrafficScene.World();
        new GameObject("Destruction Sound").AddComponent<Engine.Audio.AudioSource>().gameObject.AddComponent<Game.Audio.SoundDistructive>();
        float width = count * LaneWidth;
        // Small houses side by side across every lane, turned so their long side faces the traffic.
        int buildings = (int)MathF.Ceiling(width / 10f);
        for (int b = 0; b < buildings; b++)
            TrafficScene.Building(manager, towers && b % 3 == 1 ? "buildings/tower" : "buildings/house_small", new Vector3(Row + 4.5f, 0, -width / 2 + 5f + b * 10f), 90f);

        TrafficVehicles.Kind[] kinds = [TrafficVehicles.Car, TrafficVehicles.Bus, TrafficVehicles.Car, TrafficVehicles.Truck, TrafficVehicles.Car];
        var meshSettings = TrafficVehicles.MeshSettings();
        var assemblies = new Dictionary<string, VoxAssembly>();
        var cars = new List<TrafficCar>();
        for (int i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Length];
            if (!assemblies.TryGetValue(kind.ModelPath, out var assembly))
            {
                assemblies[kind.ModelPath] = assembly = VoxAssembly.Read(archive, kind.ModelPath);
                TrafficVehicles.Preload(manager, assembly);
            }
            var car = TrafficVehicles.Build(manager, assembly, kind, meshSettings).GetComponent<TrafficCar>()!;
            car.lifetime = float.PositiveInfinity;
            cars.Add(car);
        }
        // The buildings are built and their colliders baked before anything moves.
        for (int f = 0; f < 120; f++) BenchSupport.Paced(host);
        warmUp.Wait();

        var frames = new List<(int frame, double ms, FramePhaseTimes phases, PhysicsModule.StepTimes step, string stages, double pause)>();
        int firstThrough = -1;
        for (int f = 0; f < seconds * 60; f++)
        {
            var pauseBefore = GC.GetTotalPauseDuration();
            // As a dispatcher sends them: one vehicle every other frame, its first launch loading its body and wheels.
            var clock = Stopwatch.StartNew();
            if (f % 2 == 0 && f / 2 < count) cars[f / 2].Launch(new Vector3(Start, 0, -width / 2 + LaneWidth * (f / 2 + 0.5f)), Quaternion.Identity);
            double launchMs = clock.Elapsed.TotalMilliseconds;
            double ms = BenchSupport.Paced(host) + launchMs;
            double pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            frames.Add((f, ms, host.LastFrameTimes, physics.LastStepTimes, ms > 6 ? JitterStages(physics) : "", pause));
            if (firstThrough < 0 && cars.Any(Through)) firstThrough = f;
            if (trace && f % 30 == 0)
                Console.WriteLine($"  {f / 60f:0.0} s: " + string.Join("  ", cars.Take(5).Select(car => $"{car.name} x {car.transform.position.X:0.0} y {car.transform.position.Y:0.00} v {car.Speed:0.0} up {car.transform.up.Y:0.00} voxels {car.GetComponent<Voxels.Objects.DynamicVoxelObj>()!.currentVoxelCount} rams {car.rams}")));
        }

        var sorted = frames.Select(f => f.ms).Order().ToArray();
        int through = cars.Count(Through);
        int stuck = cars.Count(car => !Through(car) && car.transform.position.X > Row - 6f);
        Console.WriteLine($"{count} vehicles into {buildings} buildings, {seconds} s: main-thread frame median {sorted[sorted.Length / 2]:0.00} ms, " +
                          $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.00} ms, max {sorted[^1]:0.00} ms; {through} through the row " +
                          $"(first after {firstThrough / 60f:0.0} s), {stuck} still in it, {count - through - stuck} short of it");
        Console.WriteLine($"  bodies at the end {physics.World.Bodies.Count}");
        foreach (var slow in frames.OrderByDescending(f => f.ms).Take(5).OrderBy(f => f.frame))
        {
            var st = slow.step;
            Console.WriteLine($"  frame {slow.frame}: {slow.phases}; collector paused {slow.pause:0.0} ms; last step: synchronise {st.Synchronise:0.0} ({(st.Changes < 0 ? "everything" : st.Changes + " changes")}), simulate {st.Simulate:0.0}, write back {st.WriteBack:0.0}{slow.stages}");
        }
        return 0;
    }

    /// <summary>Jitter's own clock of the last step's stages that took half a millisecond or more.</summary>
    private static string JitterStages(PhysicsModule physics)
    {
        var timings = physics.World.Jitter.DebugTimings;
        var stages = new List<string>();
        for (int k = 0; k < timings.Length; k++)
            if (timings[k] >= 0.5) stages.Add($"{(Jitter2.World.Timings)k} {timings[k]:0.0}");
        return stages.Count > 0 ? "; " + string.Join(", ", stages) : "";
    }

    /// <summary>Out beyond the buildings' far wall.</summary>
    private static bool Through(TrafficCar car) => car.transform.position.X > Row + 12f;
}
