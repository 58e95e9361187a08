using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>The scheduler's bookkeeping for one scheduled job. Shared between the main thread
/// (which polls and waits) and the worker that runs it.</summary>
internal sealed class JobRecord
{
    private const int Waiting = 0, Claimed = 1, Done = 2;

    private readonly Action work;
    private readonly object gate = new();
    private int state;
    // Starts at 1: the scheduling call holds the job back until all its dependencies are registered,
    // so a dependency that finishes meanwhile cannot release it early.
    private int unfinishedDependencies = 1;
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

    /// <summary>Drops one unfinished dependency (a finished one, or the hold placed while the job is
    /// being scheduled). True for the single call that makes the job ready.</summary>
    public bool Release() => Interlocked.Decrement(ref unfinishedDependencies) == 0;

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
        bool checkThreads = FrameThread.IsChecked;
        if (checkThreads) FrameThread.EnterJob();
        long profiled = FrameProfile.TimesJobsHere ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try
        {
            work();
        }
        catch (Exception e)
        {
            failure = e;
        }
        finally
        {
            if (checkThreads) FrameThread.ExitJob();
            if (profiled != 0) FrameProfile.NoteJob(profiled, work);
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
                if (next.Release()) next.Scheduler.OnReady(next);
            }
        }
        return true;
    }

    /// <summary>Blocks until the job is done, running it on this thread when it has not started, then
    /// throws its failure as <see cref="JobFailedException"/> (once: later waits return quietly).</summary>
    public void Wait()
    {
        WaitDone();
        var e = Interlocked.Exchange(ref failure, null);
        if (e != null) throw new JobFailedException(e);
    }

    // Waiting for a dependency must not consume its failure: its own handle reports it.
    private void WaitDone()
    {
        if (IsDone) return;
        if (dependencies != null)
        {
            foreach (var dependency in dependencies) dependency.WaitDone();
        }
        if (TryRun() || IsDone) return;
        ManualResetEventSlim evt;
        lock (gate)
        {
            if (IsDone) return;
            evt = doneEvent ??= new ManualResetEventSlim(false);
        }
        long profiled = FrameProfile.TimesJobsHere ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        evt.Wait();
        if (profiled != 0) FrameProfile.NoteWait(profiled, work);
    }
}
