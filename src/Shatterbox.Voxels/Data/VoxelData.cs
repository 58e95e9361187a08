using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Voxels.Data;

/// <summary>A dense voxel grid with its own palette. Owns both unmanaged arrays (long-lived, so worker
/// jobs may use them across frames); whoever holds the grid last disposes it, and never while a mesh
/// job of its object still reads the palette. Cell (x, y, z) is at <c>x + (y + z * length.y) * length.x</c>.</summary>
public sealed class VoxelData : IDisposable
{
    /// <summary>Below this many voxels the active count is taken directly instead of through a job.</summary>
    internal const int CountJobThreshold = 200;

    public NativeArray<Voxel> voxels;
    public NativeArray<Color> palette;
    public Int3 length;

    /// <summary>Copies both arrays. The voxel count is not checked against <paramref name="length"/>.</summary>
    public VoxelData(Voxel[] voxels, Color[] palette, Int3 length)
    {
        this.voxels = new NativeArray<Voxel>(voxels, Allocator.LongLived);
        this.palette = new NativeArray<Color>(palette, Allocator.LongLived);
        this.length = length;
    }

    /// <summary>Copies the voxels and makes a new unmanaged copy of the palette.</summary>
    public VoxelData(Voxel[] voxels, NativeArray<Color> palette, Int3 length)
        : this((ReadOnlySpan<Voxel>)voxels, palette, length)
    {
    }

    /// <summary>Copies a slice (for example a region of job output) and the palette into new arrays.</summary>
    public VoxelData(ReadOnlySpan<Voxel> voxels, NativeArray<Color> palette, Int3 length)
    {
        this.voxels = new NativeArray<Voxel>(voxels.Length, Allocator.LongLived, clear: true);
        voxels.CopyTo(this.voxels.AsSpan());
        this.palette = new NativeArray<Color>(palette.AsReadOnlySpan(), Allocator.LongLived);
        this.length = length;
    }

    /// <summary>New unmanaged arrays filled from the cached arrays.</summary>
    public VoxelData(CachedVoxelData data)
    {
        voxels = new NativeArray<Voxel>(data.voxels, Allocator.LongLived);
        palette = new NativeArray<Color>(data.palette, Allocator.LongLived);
        length = data.length;
    }

    /// <summary>Builds the grid from one model of a parsed file. Colours are renumbered in order of
    /// first use (identical RGBA entries become one) with alpha 1. A voxel outside the model's size logs
    /// a warning and throws <see cref="VoxelOutsideModelException"/>; no grid is produced.</summary>
    public VoxelData(VoxModel model, VoxFile file)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(file);
        var size = model.size;
        var source = model.voxels;

        var colors = new List<VoxColor>();
        var colorIndex = new Dictionary<VoxColor, byte>();
        foreach (var v in source)
        {
            var c = file.GetColor(v);
            if (colorIndex.TryAdd(c, (byte)colors.Count)) colors.Add(c);
        }

        // Built in managed memory first so that a failure leaves nothing to free.
        var grid = new Voxel[size.Volume];
        for (int i = 0; i < source.Length; i++)
        {
            var v = source[i];
            try
            {
                if (v.x >= size.x || v.y >= size.y || v.z >= size.z)
                    throw new VoxelOutsideModelException(i, new Int3(v.x, v.y, v.z), size);
            }
            catch (VoxelOutsideModelException e)
            {
                Log.Warning(string.Format("Error sorting Voxel Array! \n Voxel: {0}, Array Position: {1}/{2}/{3}", i, v.x, v.y, v.z) + e.Message + e.StackTrace);
                throw;
            }
            grid[v.x + (v.y + v.z * size.y) * size.x] = new Voxel(colorIndex[file.GetColor(v)], 1);
        }

        var colorArray = new Color[colors.Count];
        for (int i = 0; i < colorArray.Length; i++)
        {
            var c = colors[i];
            colorArray[i] = new Color(c.r / 255f, c.g / 255f, c.b / 255f, 1f);
        }

        voxels = new NativeArray<Voxel>(grid, Allocator.LongLived);
        palette = new NativeArray<Color>(colorArray, Allocator.LongLived);
        length = size;
    }

    public int Volume => length.x * length.y * length.z;

    public static int To1D(int x, int y, int z, Int3 length) => x + (y + z * length.y) * length.x;

    public CachedVoxelData ToCachedVoxelData() => new(voxels.ToArray(), palette.ToArray(), length);

    /// <summary>True when no voxel is active (also for a grid without voxels).</summary>
    public bool IsEmpty()
    {
        foreach (ref readonly var v in voxels.AsReadOnlySpan())
        {
            if (v.active != 0) return false;
        }
        return true;
    }

    /// <summary>True as soon as more than <paramref name="min"/> active voxels have been counted.</summary>
    public bool ActiveCountLarger(int min)
    {
        int count = 0;
        foreach (ref readonly var v in voxels.AsReadOnlySpan())
        {
            if (v.active != 0 && ++count > min) return true;
        }
        return false;
    }

    /// <summary>The number of active voxels; large grids are counted by <see cref="VoxelCountJob"/> run
    /// on the calling thread.</summary>
    public int GetActiveVoxelCount()
    {
        if (voxels.Length < CountJobThreshold) return VoxelCountJob.Count(voxels.AsReadOnlySpan());
        var output = new NativeArray<int>(1, Allocator.ShortLived, clear: true);
        try
        {
            new VoxelCountJob { voxels = voxels, output = output }.Run();
            return output[0];
        }
        finally
        {
            output.Dispose();
        }
    }

    /// <summary>Frees both arrays; a second call does nothing.</summary>
    public void Dispose()
    {
        if (voxels.IsCreated) voxels.Dispose();
        if (palette.IsCreated) palette.Dispose();
    }
}
