using System.Collections.Concurrent;

namespace Shatterbox.Engine.Jobs;

/// <summary>Runs jobs on its own worker threads, oldest first. Waiting on a job that no worker
/// has picked up yet runs it on the waiting thread instead of blocking.</summary>
public sealed class ThreadedJobScheduler : JobScheduler
{
    private readonly BlockingCollection<JobRecord> queue = new(new ConcurrentQueue<JobRecord>());
    private readonly Thread[] workers;

    public ThreadedJobScheduler(int workerCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workerCount, 1);
        workers = new Thread[workerCount];
        for (int i = 0; i < workerCount; i++)
        {
            workers[i] = new Thread(WorkLoop) { IsBackground = true, Name = $"Job worker {i}" };
            workers[i].Start();
        }
    }

    /// <summary>A worker count that leaves the main thread, the physics threads and the system a core each.</summary>
    public static int DefaultWorkerCount => Math.Clamp(Environment.ProcessorCount - 4, 1, 8);

    public int WorkerCount => workers.Length;

    internal override void OnReady(JobRecord record)
    {
        try
        {
            queue.Add(record);
            return;
        }
        catch (InvalidOperationException)
        {
            // Disposed or disposing (a worker may release a dependent at that moment): run it here.
        }
        record.TryRun();
    }

    private void WorkLoop()
    {
        BackgroundThreadPriority.LowerCurrentThread();
        foreach (var record in queue.GetConsumingEnumerable()) record.TryRun();
    }

    /// <summary>Lets the workers finish the queued jobs and stops them. Jobs scheduled later run
    /// on the scheduling thread.</summary>
    public override void Dispose()
    {
        if (queue.IsAddingCompleted) return;
        queue.CompleteAdding();
        foreach (var worker in workers) worker.Join();
    }
}
