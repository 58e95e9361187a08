using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shatterbox.Benchmarks.Meshing;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Fragmenters;
using Shatterbox.Voxels.Destruction.Shapes;

namespace Shatterbox.Benchmarks.Destruction;

/// <summary>One request through a reused fragmenter, run on the calling thread (inline scheduler):
/// <c>StartFragmenting</c> with the 4 186 cells a radius-10 sphere removes from a solid 128³ grid, the job,
/// and <c>CreateFragments</c>; the returned grids are disposed. Sphere and voxel fragmenters use their
/// default settings.</summary>
[MemoryDiagnoser]
public class FragmenterBenchmarks
{
    private VoxelData data = null!;
    private VoxelDestructor destructor = null!;
    private IFragmenter fragmenter = null!;
    private object? settings;
    private JobScheduler previous = null!;

    [Params("Single", "Sphere", "Voxel")]
    public string Fragmenter { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        previous = JobScheduler.Current;
        JobScheduler.Current = new InlineJobScheduler();
        data = BenchmarkGrids.SolidCube(128);
        destructor = new VoxelDestructor(data.length);
        destructor.Prepare(new DestructionData(DestructionData.DestructionType.Sphere, new Vector3(64.3f, 60.7f, 70.1f), Vector3.Zero, 10f));
        (fragmenter, settings) = Fragmenter switch
        {
            "Single" => ((IFragmenter)new SingleFragmenter(data), (object?)null),
            "Sphere" => (new SphereFragmenter(data), new SphereFragmenterData()),
            _ => (new VoxelFragmenter(data), new VoxelFragmenterData()),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        fragmenter.Dispose();
        destructor.Dispose();
        data.Dispose();
        JobScheduler.Current = previous;
    }

    [Benchmark]
    public int Fragment()
    {
        fragmenter.StartFragmenting(data, destructor.GetData(), settings);
        var grids = fragmenter.CreateFragments(data, out var positions);
        if (grids is null) return positions?.Length ?? 0;
        foreach (var grid in grids) grid.Dispose();
        return grids.Length;
    }
}
