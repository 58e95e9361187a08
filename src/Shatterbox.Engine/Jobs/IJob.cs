using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>A unit of worker work. Implementations are structs holding plain values and native
/// buffers; scheduling copies the struct, so later changes to the caller's copy do not reach the job.</summary>
public interface IJob
{
    [CallableFromWorker]
    void Execute();
}
