using System.IO.Compression;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Voxels.Tests.Loading;

/// <summary>A streaming-assets folder under the temp folder, and archives packed from it the way the
/// game's build does. Everything is deleted on dispose.</summary>
internal sealed class TempStreamingAssets : IDisposable
{
    private int archiveCount;

    public TempStreamingAssets()
    {
        Base = Path.Combine(Path.GetTempPath(), "shatterbox-assets-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Base, "StreamingAssets");
        Directory.CreateDirectory(Root);
    }

    /// <summary>Holds <see cref="Root"/> and the archives, so files can be placed just outside the root.</summary>
    public string Base { get; }

    public string Root { get; }

    public TempStreamingAssets Write(string relativePath, byte[] bytes)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    /// <summary>Packs the folder as it is now into a new archive.</summary>
    public StreamingAssetsArchive Pack()
    {
        string zip = Path.Combine(Base, $"StreamingAssets{archiveCount++}.zip");
        ZipFile.CreateFromDirectory(Root, zip);
        return new StreamingAssetsArchive(zip);
    }

    /// <summary>An archive with exactly these entry names, however odd.</summary>
    public StreamingAssetsArchive PackEntries(params (string name, byte[] bytes)[] entries)
    {
        string zip = Path.Combine(Base, $"StreamingAssets{archiveCount++}.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        return new StreamingAssetsArchive(zip);
    }

    public void Dispose()
    {
        if (Directory.Exists(Base)) Directory.Delete(Base, recursive: true);
    }

    /// <summary>A palette whose colour index i (1–255) is (i, 255 - i, 7, 255), all distinct.</summary>
    public static VoxColor[] DistinctPalette()
    {
        var palette = new VoxColor[VoxFile.PaletteSize];
        for (int k = 0; k < palette.Length; k++) palette[k] = new VoxColor((byte)(k + 1), (byte)(254 - k), 7, 255);
        return palette;
    }

    /// <summary>A 1×1×n column whose voxels use colour indices 1, 2, ...</summary>
    public static byte[] Column(int height, VoxColor[]? palette = null)
    {
        var voxels = new VoxVoxel[height];
        for (int z = 0; z < height; z++) voxels[z] = new VoxVoxel(0, 0, (byte)z, (byte)(z + 1));
        return VoxWriter.Write(new VoxModel(new Int3(1, 1, height), voxels), palette ?? DistinctPalette());
    }
}
