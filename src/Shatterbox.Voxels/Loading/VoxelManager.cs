using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Voxels.Loading;

/// <summary>The one scene-wide voxel manager: the model cache and the standard assets that the voxel
/// objects' quick setup applies. The first manager to wake up survives every scene load and keeps its
/// cache for the whole run; a later one destroys its own scene object. Main thread only.</summary>
public sealed partial class VoxelManager : Component
{
    public enum ColliderType
    {
        None = 0,
        Standard = 1,
        Convex = 2,
    }

    private static VoxelManager? _Instance;

    /// <summary>Material given by the voxel objects' quick setup.</summary>
    public Material? standardMaterial;

    /// <summary>Collider made by the voxel objects' quick setup.</summary>
    public ColliderType standardCollider;

    /// <summary>Mesh settings given by the voxel objects' quick setup.</summary>
    public MeshSettingsObj? standardMeshSettings;

    /// <summary>Parent for isolation fragments, given by the isolated objects' quick setup.</summary>
    public Transform? fragmentParent;

    /// <summary>Converted models by (path without ".vox", model index); keys compare ordinally. Holds
    /// managed copies only, so the cache owns no native memory. Created on first use.</summary>
    [NonCopied]
    internal Dictionary<(string, int), CachedVoxelData>? voxelCache;

    /// <summary>The archive reader has been initialised by this manager.</summary>
    [NonCopied]
    internal bool zipoLoaded;

    /// <summary>The packed streaming assets this manager reads models from; tests put their own archive here.</summary>
    public StreamingAssetsArchive archive { get; set; } = StreamingAssetsArchive.Default;

    /// <summary>The live manager; null (and the error logged, on every call) when there is none.</summary>
    public static VoxelManager? Instance
    {
        get
        {
            if (_Instance is { isDestroyed: false } live) return live;
            Log.Error("There is no Voxel Manager in the scene!");
            return null;
        }
    }

    /// <summary>A new grid of one model, owned by the caller; null when the model cannot be loaded (the
    /// parser has logged why), in which case nothing is cached and the next call tries again. Each
    /// (path, index) is read from the archive once per run; later calls copy the cached arrays.</summary>
    /// <param name="modelpath">Relative to the streaming-assets root, without ".vox"; case-sensitive.</param>
    /// <exception cref="VoxelOutsideModelException">The model has a voxel outside its size; nothing is cached.</exception>
    public VoxelData? LoadAndCacheVoxFile(string modelpath, int modelIndex)
    {
        FrameThread.Assert("VoxelManager.LoadAndCacheVoxFile");
        voxelCache ??= [];
        var key = (modelpath, modelIndex);
        // The cached arrays already carry normal 0, so one copy into new native arrays suffices.
        if (voxelCache.TryGetValue(key, out var cached)) return new VoxelData(cached);

        var data = new VoxelParser(modelpath, modelIndex, editorMode: false) { requestingManager = this }.ParseToVoxelData();
        if (data is null) return null;
        voxelCache[key] = data.ToCachedVoxelData().GetCopy();
        return data;
    }

    /// <summary>Initialises the archive reader, at most once per manager.</summary>
    public void LoadZIPO()
    {
        if (zipoLoaded) return;
        zipoLoaded = true;
        archive.Initialize();
    }

    protected override void Awake()
    {
        if (_Instance is { isDestroyed: false } && _Instance != this)
        {
            // The surviving manager keeps its cache; this object goes at the end of the frame.
            Destroy(gameObject);
        }
        else
        {
            _Instance = this;
            DontDestroyOnLoad(gameObject);
        }
        zipoLoaded = false;
        FillFragmentPools();
    }

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    /// <summary>Last wake-up step, run by every manager (a duplicate's pools go with its object);
    /// implemented by the fragment pool part of this class.</summary>
    partial void FillFragmentPools();
}
