using Shatterbox.Engine.Collections;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction;

namespace Shatterbox.Voxels.Destruction.Shapes;

/// <summary>Finds, on a worker, the cells of a grid that lie inside a destruction shape. One search at a
/// time: <see cref="Prepare"/>, poll <see cref="isFinished"/>, then <see cref="GetData"/>. Main thread only.</summary>
public interface IDestructor : IDisposable
{
    /// <summary>Starts the search for <paramref name="data"/>, whose points are already in voxel space.
    /// The parameters are copied, so the request may change afterwards.</summary>
    void Prepare(DestructionData data);

    /// <summary>Waits for the search and returns the flat indices of the cells inside the shape, in
    /// ascending order. The list belongs to the destructor: it is emptied by the next
    /// <see cref="Prepare"/> and freed with the destructor.</summary>
    NativeList<int> GetData();

    /// <summary>True once the search has finished; never waits.</summary>
    bool isFinished();
}
