/*
 * Compares loading a voxel model from scratch with loading it again through the manager's cache,
 * for a generated block and a shipped building. Setup packs both models into a temporary zip,
 * points a manager at it and loads each once, so the hit benchmarks find their entries. The miss
 * benchmarks go round the cache by making a new parser on every call. All four dispose the
 * resulting grid inside the measured time.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Benchmarks.Loading;

/// <summary>Loading a model through the cache: a miss reads the archive, parses and converts the
/// file; a hit copies the cached arrays into a new grid.</summary>
[MemoryDiagnoser]
public class ModelCacheBenchmarks
{
    /// <summary>
    /// Model names carry no extension; Setup appends .vox when it creates the files.
    /// </summary>
    private const string BigModel = "bench/block128";
    private const string Flats = "buildings/flats";

    private string folder = "";
    private HeadlessHost? host;
    private VoxelManager? manager;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes running side by side out of each other's files.
        folder = Path.Combine(Path.GetTempPath(), $"shatterbox-cache-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(Path.Combine(folder, "bench"));
        Directory.CreateDirectory(Path.Combine(folder, "buildings"));
        File.WriteAllBytes(Path.Combine(folder, BigModel + ".vox"), VoxWriter.Write(Block128(), Palette()));
        File.Copy(Path.Combine(RepositoryRoot(), "assets/StreamingAssets", Flats + ".vox"), Path.Combine(folder, Flats + ".vox"), overwrite: true);
        string zip = folder + ".zip";
        // CreateFromDirectory throws if the zip exists, while File.Delete ignores a missing file.
        // The zip sits beside the folder, not in it, so it never packs itself.
        File.Delete(zip);
        ZipFile.CreateFromDirectory(folder, zip);

        host = new HeadlessHost();
        manager = new GameObject("Voxel Manager").AddComponent<VoxelManager>();
        manager.archive = new StreamingAssetsArchive(zip);
        host.Step();
        // Fills the cache before anything is timed; without these two loads the first hit call
        // would be a miss.
        manager.LoadAndCacheVoxFile(BigModel, 0)!.Dispose();
        manager.LoadAndCacheVoxFile(Flats, 0)!.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
        File.Delete(folder + ".zip");
    }

    [Benchmark(Description = "miss: 128³ model read, parsed and converted")]
    public void MissBlock128() => new VoxelParser(BigModel, 0, editorMode: false).ParseToVoxelData()!.Dispose();

    [Benchmark(Description = "hit: 128³ model")]
    public void HitBlock128() => manager!.LoadAndCacheVoxFile(BigModel, 0)!.Dispose();

    [Benchmark(Description = "miss: flats")]
    public void MissFlats() => new VoxelParser(Flats, 0, editorMode: false).ParseToVoxelData()!.Dispose();

    [Benchmark(Description = "hit: flats")]
    public void HitFlats() => manager!.LoadAndCacheVoxFile(Flats, 0)!.Dispose();

    /// <summary>A 128³ block with a hollow inside and coloured layers: 1.2 M voxels.</summary>
    private static VoxModel Block128()
    {
        var voxels = new List<VoxVoxel>();
        for (int z = 0; z < 128; z++)
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                {
                    // The hollow spans 17 to 110 on each axis, 94 cells, leaving walls 17 thick.
                    // That gives 128³ − 94³ = 1,266,568 voxels.
                    bool inside = x is > 16 and < 111 && y is > 16 and < 111 && z is > 16 and < 111;
                    // Colours run from 1 to 12 in layers 8 high and then repeat: y = 95 gives 12,
                    // y = 96 gives 1. Index 0 is never used.
                    if (!inside) voxels.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + (y / 8) % 12)));
                }
        return new VoxModel(new Int3(128, 128, 128), voxels.ToArray());
    }

    private static VoxColor[] Palette()
    {
        var palette = new VoxColor[VoxFile.PaletteSize];
        // The byte casts wrap modulo 256, which scatters the colours: entry 7 has red 259, stored
        // as 3.
        for (int i = 0; i < palette.Length; i++) palette[i] = new VoxColor((byte)(i * 37), (byte)(i * 91), (byte)(i * 53), 255);
        return palette;
    }

    /// <summary>
    /// Climbs from the program's folder until one holds the solution file, so it works at any build
    /// output depth inside the checkout. Past the drive root Parent is null and the search ends in
    /// the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shatterbox.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Shatterbox.sln) was not found above " + AppContext.BaseDirectory);
    }
}
