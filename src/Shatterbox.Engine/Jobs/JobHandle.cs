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

    /// <summary>Runs the job on the calling thread when it is ready (its dependencies done) and no worker
    /// has started it; never waits. True when this call ran it. A failure stays for <see cref="Complete"/>.
    /// For a caller that waits for several jobs anyway and can take one instead of idling.</summary>
    public bool TryRunHere() => record is not null && record.TryRun();

    /// <summary>A handle that completes when all given handles have completed.</summary>
    public static JobHandle CombineDependencies(params ReadOnlySpan<JobHandle> handles)
    {
        var scheduler = JobScheduler.Current;
        return scheduler.Schedule(static () => { }, handles);
    }
}
