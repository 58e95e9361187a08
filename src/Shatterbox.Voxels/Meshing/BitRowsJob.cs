using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Builds the bit rows that the per-axis greedy jobs of <see cref="TripleGreedyMesher"/> share,
/// once per build instead of once per axis.</summary>
[CallableFromWorker]
internal struct BitRowsJob : IJob
{
    public NativeArray<Voxel> inputVoxels;
    public Int3 inputSize;

    /// <summary><see cref="GreedyMesherJob.GetRowsLength"/> words, written here and only read afterwards.</summary>
    public NativeArray<ulong> rows;

    public readonly void Execute() => GreedyMesherJob.BuildRows(inputVoxels, inputSize, rows);
}
