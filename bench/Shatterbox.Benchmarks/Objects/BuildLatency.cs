using System.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;

namespace Shatterbox.Benchmarks.Objects;

/// <summary>How long a voxel object takes from <c>AssignVoxelData</c> to a shown mesh with a baked
/// collider, in frames paced at 60 per second on the threaded job scheduler, and how long the main
/// thread spends in each of those frames. Also times the collider bake of the mesh on its own.</summary>
internal static class BuildLatency
{
    public static int Run(string[] args)
    {
        string model = args.Length > 0 ? args[0] : "buildings/flats";
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 20;
        string path = Path.Combine(BenchSupport.RepositoryRoot(), "assets", "StreamingAssets", model + ".vox");
        if (!VoxReader.TryRead(File.ReadAllBytes(path), model, out var file, out string? error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        // As in the game, where the code is compiled while the first scene loads: rounds that compiled
        // code as they went measured the compiler (a first collider swap cost a frame 8.5 ms).
        var warmUpClock = Stopwatch.StartNew();
        GameCode.StartUp().Wait();
        Console.WriteLine($"code warm-up took {warmUpClock.Elapsed.TotalSeconds:0.0} s");

        foreach (var mesher in new[] { MeshSettingsObj.MeshCalculationType.Simple, MeshSettingsObj.MeshCalculationType.Parallel3 })
        {
            var frames = new List<int>();
            var worstFrame = new List<double>();
            using (var host = new HeadlessHost(new ThreadedJobScheduler(ThreadedJobScheduler.DefaultWorkerCount)))
            {
                host.AddModule(new PhysicsModule());
                host.ReserveFrameCore();
                var voxelObject = CreateObject(mesher);
                host.Step(BenchSupport.FrameTime);
                for (int round = 0; round < rounds; round++)
                {
                    var (count, worst) = Measure(host, voxelObject, new VoxelData(file!.models[0], file));
                    if (round > 0) { frames.Add(count); worstFrame.Add(worst); }
                }
            }
            Console.WriteLine($"{model} {file!.models[0].size} with {mesher}: shown and collidable after {BenchSupport.Median(frames)} frames (max {frames.Max()}), " +
                              $"longest main-thread frame median {BenchSupport.Median(worstFrame):0.00} ms, max {worstFrame.Max():0.00} ms");
        }

        using (var grid = new VoxelData(file!.models[0], file))
        using (var mesher = new GreedyMesher(0.1f, grid))
        {
            mesher.Prepare(grid);
            var mesh = mesher.CreateMeshInstantly();
            var indices = mesh.GetIndices();
            foreach (bool hull in new[] { false, true })
            {
                var times = new List<double>();
                for (int i = 0; i < 10; i++)
                {
                    var clock = Stopwatch.StartNew();
                    Shatterbox.Engine.Physics.VoxelMesh.TriangleBvh.Build(mesh.Positions, indices, includeConvexHull: hull);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine($"collider bake of {mesh.vertexCount} vertices / {mesh.indexCount / 3} triangles {(hull ? "with" : "without")} hull: median {BenchSupport.Median(times):0.0} ms");
            }
        }
        return 0;
    }

    private static VoxelObjBase CreateObject(MeshSettingsObj.MeshCalculationType mesher)
    {
        var root = new GameObject("Model");
        var child = new GameObject("Voxel Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        var voxelObject = root.AddComponent<VoxelObjBase>();
        voxelObject.objectScale = 0.1f;
        voxelObject.targetFilter = child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>();
        voxelObject.targetCollider = child.AddComponent<MeshCollider>();
        voxelObject.meshSettings = new MeshSettingsObj { mesherType = mesher };
        return voxelObject;
    }

    /// <summary>Assigns the grid and steps paced frames until the new mesh is shown and its collider
    /// holds it. Returns the frame count and the longest main-thread frame in milliseconds.</summary>
    private static (int frames, double worstMs) Measure(HeadlessHost host, VoxelObjBase voxelObject, VoxelData grid)
    {
        // Wait for the previous round's work to settle so the object accepts the new grid.
        while (voxelObject.meshRegenerationActive || voxelObject.colliderBakeActive || voxelObject.meshRegenerationRequested) BenchSupport.Paced(host);
        var collider = (MeshCollider)voxelObject.targetCollider!;
        var before = voxelObject.cMesh;
        double worst = 0;
        var clock = Stopwatch.StartNew();
        voxelObject.AssignVoxelData(grid, false);
        worst = clock.Elapsed.TotalMilliseconds;
        int frames = 0;
        while (true)
        {
            worst = Math.Max(worst, BenchSupport.Paced(host));
            frames++;
            var shown = voxelObject.cMesh;
            if (shown != null && shown != before && voxelObject.targetFilter!.mesh == shown && collider.sharedMesh == shown) return (frames, worst);
            if (frames > 600) throw new TimeoutException("the object was not built within 600 frames");
        }
    }
}
