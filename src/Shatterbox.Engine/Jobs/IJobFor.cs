namespace Shatterbox.Engine.Jobs;

/// <summary>A job run once per index. One worker runs every index in ascending order, so an
/// implementation may carry state from one index to the next.</summary>
public interface IJobFor
{
    void Execute(int index);
}
