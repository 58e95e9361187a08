using BenchmarkDotNet.Attributes;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Benchmarks.Meshing;

/// <summary>One full rebuild (copy of the grid, greedy work, packing, mesh creation) on a reused
/// mesher, as a voxel object does after every hit. The single mesher runs on the calling thread; the
/// triple mesher runs its three greedy jobs on a threaded scheduler. The finished mesh is destroyed,
/// as the object does with the mesh it replaces, so its arrays go back to the pool.
/// <para>Noise128 writes about 549 MB of mesh data a build; the pool holds arrays that large, so a
/// rebuild writes into pages already touched. <c>mesher-reference</c> times the same builds beside an
/// outside C++ mesher.</para></summary>
[MemoryDiagnoser]
public class MesherBenchmarks
{
    private VoxelData data = null!;
    private GreedyMesher greedy = null!;
    private TripleGreedyMesher triple = null!;
    private JobScheduler previous = null!;
    private ThreadedJobScheduler threaded = null!;

    [Params("Cube32", "Building128", "Flats", "Noise128")]
    public string Grid { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        data = Grid switch
        {
            "Cube32" => BenchmarkGrids.SolidCube(32),
            "Building128" => BenchmarkGrids.Building(128),
            "Flats" => BenchmarkGrids.Shipped("buildings/flats.vox"),
            _ => BenchmarkGrids.Noise(128, 0.5, 8),
        };
        greedy = new GreedyMesher(1f, data);
        triple = new TripleGreedyMesher(1f, data);
        previous = JobScheduler.Current;
        threaded = new ThreadedJobScheduler(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        JobScheduler.Current = previous;
        threaded.Dispose();
        greedy.Dispose();
        triple.Dispose();
        data.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int Greedy()
    {
        JobScheduler.Current = InlineScheduler;
        greedy.Prepare(data);
        return Consume(greedy.CreateMeshInstantly());
    }

    [Benchmark]
    public int TripleThreaded()
    {
        JobScheduler.Current = threaded;
        triple.Prepare(data);
        return Consume(triple.CreateMeshInstantly());
    }

    private static int Consume(Mesh mesh)
    {
        int count = mesh.vertexCount;
        mesh.Destroy();
        return count;
    }

    private static readonly InlineJobScheduler InlineScheduler = new();
}
