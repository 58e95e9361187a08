/*
 * Test fixture that points the static streaming-assets path at its own temp folder and empties the
 * shared log, so the counts from ErrorCount and Problems cover one test only.
 */
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Voxels.Tests.Loading;

/// <summary>A headless host whose streaming-assets folder is a fresh temp folder, with a clean log.</summary>
internal sealed class LoadingScene : HeadlessFixture
{
    public LoadingScene()
    {
        // The initializer of Assets runs before this body, so the folder already exists here.
        Application.streamingAssetsPath = Assets.Root;
        Log.Clear();
    }

    public TempStreamingAssets Assets { get; } = new();

    public static VoxelManager AddManager(StreamingAssetsArchive archive, string name = "Voxel Manager")
    {
        var manager = new GameObject(name).AddComponent<VoxelManager>();
        manager.archive = archive;
        return manager;
    }

    public static int ErrorCount(string message) =>
        Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == message);

    public static IEnumerable<LogEntry> Problems() => Log.Entries.Where(e => e.Level != LogLevel.Information);

    protected override void Dispose(bool disposing)
    {
        // The host is shut down first, and only then is the folder deleted.
        base.Dispose(disposing);
        if (disposing) Assets.Dispose();
    }
}
