using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Providers;

/// <summary>Generates a solid cube of one colour.</summary>
public sealed class VoxCubeDataProvider : VoxDataProvider
{
    /// <summary>Edge length in voxels.</summary>
    public int cubeSize = 30;

    /// <summary>The single palette colour.</summary>
    public Color cubeColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <exception cref="InvalidOperationException"><see cref="cubeSize"/> is negative or its cube
    /// exceeds the largest grid.</exception>
    public override void Load(bool editorMode)
    {
        base.Load(editorMode);
        var voxels = new Voxel[CubeVolume()];
        Array.Fill(voxels, new Voxel(0, 1));
        var grid = new VoxelData(voxels, [cubeColor], new Int3(cubeSize, cubeSize, cubeSize));
        Assign(grid, editorMode);
    }

    private int CubeVolume()
    {
        long volume = (long)cubeSize * cubeSize * cubeSize;
        if (cubeSize < 0 || volume > Array.MaxLength)
            throw new InvalidOperationException($"A cube of edge {cubeSize} voxels cannot be a grid.");
        return (int)volume;
    }
}
