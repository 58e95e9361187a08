namespace Shatterbox.Engine.Jobs;

/// <summary>Holds scheduled jobs until a test runs them, so that "still running" states can be
/// observed. Waiting on a handle runs that job (and what it depends on) at once.</summary>
public sealed class ManualJobScheduler : JobScheduler
{
    private readonly List<JobRecord> pending = [];

    /// <summary>Jobs that are ready and have not run yet.</summary>
    public int PendingCount
    {
        get
        {
            pending.RemoveAll(static r => r.IsDone);
            return pending.Count;
        }
    }

    internal override void OnReady(JobRecord record) => pending.Add(record);

    /// <summary>Runs the oldest ready job. Returns false when none is waiting.</summary>
    public bool RunNext()
    {
        while (pending.Count > 0)
        {
            var record = pending[0];
            pending.RemoveAt(0);
            if (record.TryRun()) return true;
        }
        return false;
    }

    /// <summary>Runs jobs until none is waiting, including those released on the way.</summary>
    public void RunAll()
    {
        while (RunNext()) { }
    }
}
