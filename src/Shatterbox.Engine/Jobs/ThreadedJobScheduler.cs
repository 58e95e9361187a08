using System.Collections.Concurrent;

namespace Shatterbox.Engine.Jobs;

/// <summary>Runs jobs on its own worker threads, oldest first. Waiting on a job that no worker
/// has picked up yet runs it on the waiting thread instead of blocking.
/// <para>Scheduling does not wait for workers: a job goes into a lock-free queue, and a worker is woken
/// only when one sleeps, through that worker's own semaphore. (With a blocking collection every schedule
/// took a lock all the workers took too, and the main thread now and then slept on it in the middle of
/// a frame.) A worker that runs dry spins briefly before it sleeps, since jobs tend to come in runs.</para></summary>
public sealed class ThreadedJobScheduler : JobScheduler
{
    private readonly ConcurrentQueue<JobRecord> queue = new();
    private readonly Thread[] workers;
    private readonly SemaphoreSlim[] parking;
    /// <summary>Per worker: 1 while it sleeps or is about to; cleared by whoever wakes it.</summary>
    private readonly int[] asleep;
    private int sleepingWorkers;
    private volatile bool stopping;
    private int disposed;

    public ThreadedJobScheduler(int workerCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workerCount, 1);
        workers = new Thread[workerCount];
        parking = new SemaphoreSlim[workerCount];
        asleep = new int[workerCount];
        for (int i = 0; i < workerCount; i++) parking[i] = new SemaphoreSlim(0);
        for (int i = 0; i < workerCount; i++)
        {
            int index = i;
            workers[i] = new Thread(() => WorkLoop(index)) { IsBackground = true, Name = $"Job worker {i}" };
            workers[i].Start();
        }
    }

    /// <summary>A worker count that leaves the main thread, the physics threads and the system a core each.</summary>
    public static int DefaultWorkerCount => Math.Clamp(Environment.ProcessorCount - 4, 1, 8);

    public int WorkerCount => workers.Length;

    /// <summary>Spins a worker makes looking for work before it sleeps (some tens of microseconds).</summary>
    private const int SpinsBeforeSleep = 30;

    internal override void OnReady(JobRecord record)
    {
        if (stopping)
        {
            record.TryRun();
            return;
        }
        queue.Enqueue(record);
        // A full fence between the enqueue and the read pairs with the worker's count-then-look:
        // either this sees the sleeper, or the sleeper sees the job.
        if (Interlocked.CompareExchange(ref sleepingWorkers, 0, 0) > 0) WakeOne();
        // Disposed meanwhile: the workers may be gone; whatever is left runs here.
        if (stopping) RunLeft();
    }

    /// <summary>Wakes a sleeping worker, if one still sleeps: a woken worker runs the queue dry, so one
    /// is enough however many jobs came.</summary>
    private void WakeOne()
    {
        for (int i = 0; i < asleep.Length; i++)
        {
            if (Interlocked.CompareExchange(ref asleep[i], 0, 1) != 1) continue;
            parking[i].Release();
            return;
        }
    }

    private void WorkLoop(int index)
    {
        BackgroundThreadPriority.LowerCurrentThread();
        while (true)
        {
            if (queue.TryDequeue(out var record))
            {
                record.TryRun();
                continue;
            }
            if (stopping) return;
            if (SpinForWork()) continue;
            // Counted and flagged before the last look, so that a job scheduled meanwhile either is seen
            // here or wakes this worker. A wake that comes after the look found work leaves a permit:
            // the next sleep returns at once, which costs one more look.
            Interlocked.Exchange(ref asleep[index], 1);
            Interlocked.Increment(ref sleepingWorkers);
            if (queue.IsEmpty && !stopping) parking[index].Wait();
            Interlocked.Decrement(ref sleepingWorkers);
            Interlocked.Exchange(ref asleep[index], 0);
        }
    }

    private bool SpinForWork()
    {
        var spinner = new SpinWait();
        for (int i = 0; i < SpinsBeforeSleep; i++)
        {
            if (!queue.IsEmpty || stopping) return true;
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        return false;
    }

    private void RunLeft()
    {
        while (queue.TryDequeue(out var record)) record.TryRun();
    }

    /// <summary>Lets the workers finish the queued jobs and stops them. Jobs scheduled later run
    /// on the scheduling thread.</summary>
    public override void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping = true;
        foreach (var semaphore in parking) semaphore.Release();
        foreach (var worker in workers) worker.Join();
        RunLeft();
    }
}
