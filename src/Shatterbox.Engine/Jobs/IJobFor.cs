using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>A job run once per index. One worker runs every index in ascending order, so an
/// implementation may carry state from one index to the next.</summary>
public interface IJobFor
{
    [CallableFromWorker]
    void Execute(int index);
}
