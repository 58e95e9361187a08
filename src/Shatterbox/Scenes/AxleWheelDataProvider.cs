using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Providers;

namespace Shatterbox.Scenes;

/// <summary>Supplies one wheel of an axle model (a pair of wheels on a shaft along z): the model's cells
/// from <see cref="zStart"/> to <see cref="zEnd"/> across z, through the voxel manager's model cache.</summary>
internal sealed class AxleWheelDataProvider : VoxDataProvider
{
    /// <summary>Relative to the streaming-assets root, without ".vox".</summary>
    public string? modelPath;

    public int modelIndex;

    /// <summary>The wheel's layers across z, half-open.</summary>
    public int zStart;
    public int zEnd;

    public override void Load(bool editorMode)
    {
        base.Load(editorMode);
        if (string.IsNullOrWhiteSpace(modelPath) || VoxelManager.Instance is not { } manager)
        {
            Log.Warning("An axle wheel needs a model path and a voxel manager.", this);
            return;
        }
        using var axle = manager.LoadAndCacheVoxFile(modelPath, modelIndex);
        if (axle is null) return;
        if (zStart < 0 || zEnd > axle.length.z || zStart >= zEnd)
        {
            Log.Warning($"Wheel layers {zStart} to {zEnd} lie outside the axle's {axle.length.z}.", this);
            return;
        }
        Assign(Layers(axle, zStart, zEnd), false);
    }

    /// <summary>A new grid of <paramref name="source"/>'s layers [<paramref name="z0"/>, <paramref name="z1"/>) with its palette.</summary>
    internal static VoxelData Layers(VoxelData source, int z0, int z1)
    {
        var length = new Int3(source.length.x, source.length.y, z1 - z0);
        var cells = new Voxel[length.x * length.y * length.z];
        var from = source.voxels.AsSpan();
        for (int z = z0; z < z1; z++)
            for (int y = 0; y < length.y; y++)
                for (int x = 0; x < length.x; x++)
                    cells[VoxelData.To1D(x, y, z - z0, length)] = from[VoxelData.To1D(x, y, z, source.length)];
        return new VoxelData(cells, source.palette.ToArray(), length);
    }
}
