using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Shapes;

namespace Shatterbox.Benchmarks.Destruction;

/// <summary>One shape search on a 128³ grid through a reused destructor, run on the calling thread
/// (inline scheduler): a radius-10 sphere, a cube of half edge 10 and a radius-3 line across 40 cells.
/// <c>SphereFullScan</c> runs the sphere's per-cell test over every cell, for comparison with the
/// bounding-box sweep the destructor uses.</summary>
[MemoryDiagnoser]
public class DestructorBenchmarks
{
    private static readonly Int3 size = new(128, 128, 128);
    private static readonly Vector3 centre = new(64.3f, 60.7f, 70.1f);
    private readonly DestructionData sphere = new(DestructionData.DestructionType.Sphere, centre, Vector3.Zero, 10f);
    private readonly DestructionData cube = new(DestructionData.DestructionType.Cube, centre, Vector3.Zero, 10f);
    private readonly DestructionData line = new(DestructionData.DestructionType.Line, centre, centre + new Vector3(30, 20, -18), 3f);
    private VoxelDestructor destructor = null!;
    private JobScheduler previous = null!;

    [GlobalSetup]
    public void Setup()
    {
        previous = JobScheduler.Current;
        JobScheduler.Current = new InlineJobScheduler();
        destructor = new VoxelDestructor(size);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        destructor.Dispose();
        JobScheduler.Current = previous;
    }

    [Benchmark]
    public int Sphere() => Search(sphere);

    [Benchmark]
    public int Cube() => Search(cube);

    [Benchmark]
    public int Line() => Search(line);

    [Benchmark]
    public int SphereFullScan()
    {
        var output = destructor.GetData();
        output.Clear();
        new SphereDestructorJob { outputIndex = output, targetPoint = centre, getRadiusSqr = 100f, indexLength = (size.x, size.y), cellCount = size.Volume }.Run(size.Volume);
        return output.Length;
    }

    private int Search(DestructionData data)
    {
        destructor.Prepare(data);
        return destructor.GetData().Length;
    }
}
