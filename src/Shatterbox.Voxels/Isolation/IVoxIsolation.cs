using Shatterbox.Engine.Collections;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Labels the connected components of a grid on a worker: one unsigned 16-bit label per cell
/// in flat order, 0 empty, 1 anchored, 2 and above loose. One labelling at a time: <see cref="Begin"/>,
/// poll <see cref="IsFinished"/> once per frame, then <see cref="GetResults"/>. Main thread only.</summary>
public interface IVoxIsolation : IDisposable
{
    /// <summary>Copies the grid and schedules the labelling; the live grid may change afterwards.</summary>
    void Begin(VoxelData data);

    /// <summary>True once the labelling has finished; never waits.</summary>
    bool IsFinished();

    /// <summary>Waits for the labelling and returns the label array. The array belongs to the labeller
    /// and is overwritten by the next <see cref="Begin"/>.</summary>
    NativeArray<ushort> GetResults();
}
