namespace Shatterbox.Engine.Jobs;

/// <summary>The caller's view of a scheduled job. The default handle stands for no job and counts
/// as completed.</summary>
public readonly struct JobHandle
{
    private readonly JobRecord? record;

    internal JobHandle(JobRecord record) => this.record = record;

    internal JobRecord? Record => record;

    /// <summary>Non-blocking: true once the job has finished running (successfully or not).</summary>
    public bool IsCompleted => record is null || record.IsDone;

    /// <summary>Blocks until the job has run; rethrows its failure as <see cref="JobFailedException"/>.
    /// A job that has not started yet runs on the calling thread.</summary>
    public void Complete() => record?.Wait();

    /// <summary>A handle that completes when all given handles have completed.</summary>
    public static JobHandle CombineDependencies(params ReadOnlySpan<JobHandle> handles)
    {
        var scheduler = JobScheduler.Current;
        return scheduler.Schedule(static () => { }, handles);
    }
}
