using Shatterbox.Engine.Diagnostics;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Voxels.Providers;

/// <summary>Loads one model of a .vox file among the streaming assets, through the voxel manager's
/// model cache or straight through the parser.</summary>
public sealed class VoxFileDataProvider : VoxDataProvider
{
    /// <summary>Relative to the streaming-assets root, without ".vox".</summary>
    public string? modelPath;

    /// <summary>Position of the model in the file's model order.</summary>
    public int modelIndex;

    /// <summary>Load through the voxel manager's model cache (outside editor mode).</summary>
    public bool useModelCaching = true;

    public override void Load(bool editorMode)
    {
        base.Load(editorMode);
        if (string.IsNullOrWhiteSpace(modelPath))
        {
            Log.Warning("Model path is empty!", this);
            return;
        }
        if (modelIndex < 0)
        {
            Log.Warning("Model index can not be smaller than zero!", this);
            return;
        }
        if (!editorMode && useModelCaching)
        {
            // Without a manager or a model the voxel object is told so and reports it.
            Assign(VoxelManager.Instance?.LoadAndCacheVoxFile(modelPath, modelIndex), false);
            return;
        }
        var grid = new VoxelParser(modelPath, modelIndex, editorMode).ParseToVoxelData();
        if (grid is not null) Assign(grid, editorMode);
    }
}
