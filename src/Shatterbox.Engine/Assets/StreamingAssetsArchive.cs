using System.IO.Compression;

namespace Shatterbox.Engine.Assets;

/// <summary>Reads files packed into the streaming-assets archive (a zip made from the
/// streaming-assets folder at build time). <see cref="Initialize"/> indexes the archive once;
/// lookups then cost a dictionary probe. Entry names are relative paths with forward slashes.</summary>
public sealed class StreamingAssetsArchive
{
    /// <summary>The archive's file name next to the executable.</summary>
    public const string FileName = "StreamingAssets.zip";

    private readonly string archivePath;
    private Dictionary<string, ZipArchiveEntry>? entries;
    private ZipArchive? archive;

    public StreamingAssetsArchive(string archivePath)
    {
        this.archivePath = archivePath;
    }

    /// <summary>The archive next to the running executable.</summary>
    public static StreamingAssetsArchive Default { get; set; } = new(Path.Combine(AppContext.BaseDirectory, FileName));

    public string ArchivePath => archivePath;

    public bool IsInitialized => entries != null;

    /// <summary>Opens and indexes the archive. A missing or unreadable archive is logged and
    /// leaves an empty index, so every lookup then reports the file as missing.</summary>
    public void Initialize()
    {
        archive?.Dispose();
        archive = null;
        entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        try
        {
            archive = ZipFile.OpenRead(archivePath);
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (StreamingAssetPath.TryNormalize(entry.FullName, out string name)) entries[name] = entry;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Diagnostics.Log.Error($"The streaming-assets archive {archivePath} cannot be read: {e.Message}");
        }
    }

    public bool Exists(string relativePath)
    {
        if (entries is null) Initialize();
        return StreamingAssetPath.TryNormalize(relativePath, out string name) && entries!.ContainsKey(name);
    }

    /// <summary>The whole file, or null when it is not in the archive or cannot be read.</summary>
    public byte[]? ReadAllBytes(string relativePath)
    {
        if (entries is null) Initialize();
        if (!StreamingAssetPath.TryNormalize(relativePath, out string name) || !entries!.TryGetValue(name, out var entry)) return null;
        try
        {
            lock (entry.Archive)
            {
                using var stream = entry.Open();
                var bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
                return bytes;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Diagnostics.Log.Error($"{relativePath} in the streaming-assets archive cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Relative paths of the files under <paramref name="folder"/> (all files for ""), sorted.</summary>
    public IReadOnlyList<string> List(string folder = "")
    {
        if (entries is null) Initialize();
        string prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        var names = entries!.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
