namespace Shatterbox.Engine.Jobs;

/// <summary>Runs scheduled jobs. <see cref="Current"/> is the one the extension methods use; hosts
/// install a threaded scheduler, tests an inline or manual one for determinism.</summary>
public abstract class JobScheduler : IDisposable
{
    private static JobScheduler current = new InlineJobScheduler();

    /// <summary>The scheduler used by <see cref="JobExtensions"/>. Set it from the main thread
    /// while no job is in flight.</summary>
    public static JobScheduler Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal JobHandle Schedule(Action work, ReadOnlySpan<JobHandle> dependencies)
    {
        var record = new JobRecord(work, this);
        foreach (var dependency in dependencies)
        {
            if (dependency.Record is { } d) record.DependOn(d);
        }
        if (record.Release()) OnReady(record);
        return new JobHandle(record);
    }

    /// <summary>Called once per job when all its dependencies are done.</summary>
    internal abstract void OnReady(JobRecord record);

    public virtual void Dispose() { }
}
