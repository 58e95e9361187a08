using BenchmarkDotNet.Attributes;
using Shatterbox.Benchmarks.Meshing;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;

namespace Shatterbox.Benchmarks.Isolation;

/// <summary>One labelling (copy of the grid and the labelling job) on a reused isolator, and one
/// labelling followed by the cut-out and the creation of the loose grids, all on the calling thread.
/// <para>Tried on the labeller and dropped: a branch-free choice of side in the union (slower), vector
/// initialisation of the parents, 16-cell label stores for long runs, and joining with the row at
/// z − 1 before the row at y − 1 (no change beyond the spread). Noise128's cut-out allocates the
/// thousands of small loose grids it creates.</para></summary>
[MemoryDiagnoser]
public class IsolationBenchmarks
{
    private VoxelData data = null!;
    private CCL_Isolator isolator = null!;
    private IsolationProcessor processor = null!;
    private JobScheduler previous = null!;

    [Params("Sphere128", "Craters128", "Noise128")]
    public string Grid { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        previous = JobScheduler.Current;
        JobScheduler.Current = new InlineJobScheduler();
        data = Grid switch
        {
            "Sphere128" => Carved(1, 10, 10, 1),
            "Craters128" => Carved(150, 3, 8, 7),
            _ => BenchmarkGrids.Noise(128, 0.5, 8),
        };
        isolator = new CCL_Isolator(IsoSettings.IsolationOrigin.YNeg, data);
        processor = new IsolationProcessor(data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        processor.Dispose();
        isolator.Dispose();
        data.Dispose();
        JobScheduler.Current = previous;
    }

    [Benchmark]
    public ushort Label()
    {
        isolator.Begin(data);
        return isolator.GetResults()[0];
    }

    [Benchmark]
    public int LabelAndCutOut()
    {
        isolator.Begin(data);
        processor.ProcessIsolationData(isolator.GetResults());
        var grids = processor.CreateFragments(data, out _);
        if (grids is null) return 0;
        foreach (var grid in grids) grid.Dispose();
        return grids.Length;
    }

    /// <summary>A solid 128³ block with spheres of random radius removed; one sphere of radius 10 sits in
    /// the middle of the block.</summary>
    private static VoxelData Carved(int spheres, int minRadius, int maxRadius, int seed)
    {
        const int side = 128;
        var length = new Int3(side, side, side);
        var voxels = new Voxel[length.Volume];
        Array.Fill(voxels, new Voxel(0, 1));
        var random = new Random(seed);
        for (int s = 0; s < spheres; s++)
        {
            int r = random.Next(minRadius, maxRadius + 1);
            int cx = spheres == 1 ? side / 2 : random.Next(side), cy = spheres == 1 ? side / 2 : random.Next(side), cz = spheres == 1 ? side / 2 : random.Next(side);
            for (int z = Math.Max(0, cz - r); z <= Math.Min(side - 1, cz + r); z++)
                for (int y = Math.Max(0, cy - r); y <= Math.Min(side - 1, cy + r); y++)
                    for (int x = Math.Max(0, cx - r); x <= Math.Min(side - 1, cx + r); x++)
                    {
                        int dx = x - cx, dy = y - cy, dz = z - cz;
                        if (dx * dx + dy * dy + dz * dz <= r * r) voxels[x + (y + z * side) * side] = Voxel.emptyVoxel;
                    }
        }
        return new VoxelData(voxels, [new Color(0.8f, 0.8f, 0.75f)], length);
    }
}
