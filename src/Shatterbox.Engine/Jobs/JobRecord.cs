namespace Shatterbox.Engine.Jobs;

/// <summary>The scheduler's bookkeeping for one scheduled job. Shared between the main thread
/// (which polls and waits) and the worker that runs it.</summary>
internal sealed class JobRecord
{
    private const int Waiting = 0, Claimed = 1, Done = 2;

    private readonly Action work;
    private readonly object gate = new();
    private int state;
    private int unfinishedDependencies;
    private List<JobRecord>? dependents;
    private List<JobRecord>? dependencies;
    private ManualResetEventSlim? doneEvent;
    private Exception? failure;

    public JobRecord(Action work, JobScheduler scheduler)
    {
        this.work = work;
        Scheduler = scheduler;
    }

    public JobScheduler Scheduler { get; }

    public bool IsDone => Volatile.Read(ref state) == Done;

    public bool IsReady => Volatile.Read(ref unfinishedDependencies) == 0;

    /// <summary>Registers that this job may start only after <paramref name="dependency"/> is done.
    /// Returns false when the dependency was already done.</summary>
    public bool DependOn(JobRecord dependency)
    {
        lock (dependency.gate)
        {
            (dependencies ??= []).Add(dependency);
            if (dependency.IsDone) return false;
            Interlocked.Increment(ref unfinishedDependencies);
            (dependency.dependents ??= []).Add(this);
            return true;
        }
    }

    /// <summary>Runs the job if nobody has claimed it yet. Returns true when this call ran it.</summary>
    public bool TryRun()
    {
        if (!IsReady || Interlocked.CompareExchange(ref state, Claimed, Waiting) != Waiting) return false;
        try
        {
            work();
        }
        catch (Exception e)
        {
            failure = e;
        }
        List<JobRecord>? released;
        lock (gate)
        {
            Volatile.Write(ref state, Done);
            doneEvent?.Set();
            released = dependents;
            dependents = null;
        }
        if (released != null)
        {
            foreach (var next in released)
            {
                if (Interlocked.Decrement(ref next.unfinishedDependencies) == 0) next.Scheduler.OnReady(next);
            }
        }
        return true;
    }

    /// <summary>Blocks until the job is done, running it on this thread when it has not started.</summary>
    public void Wait()
    {
        if (!IsDone)
        {
            if (dependencies != null)
            {
                foreach (var dependency in dependencies) dependency.WaitQuietly();
            }
            if (!TryRun() && !IsDone)
            {
                ManualResetEventSlim evt;
                lock (gate)
                {
                    if (IsDone) goto finished;
                    evt = doneEvent ??= new ManualResetEventSlim(false);
                }
                evt.Wait();
            }
        }
    finished:
        if (failure != null)
        {
            var e = failure;
            failure = null;
            throw new JobFailedException(e);
        }
    }

    // A dependency's failure is reported by its own handle, not by the jobs that waited for it.
    private void WaitQuietly()
    {
        try { Wait(); }
        catch (JobFailedException) { }
    }
}
