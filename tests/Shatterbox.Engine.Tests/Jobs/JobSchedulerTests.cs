/*
 * Tests the contract of job handles and of the inline, manual and threaded schedulers. A test
 * installs a scheduler in the static JobScheduler.Current, schedules small jobs that write to
 * native containers, and reads the containers back to learn which jobs ran and in what order. The
 * manual scheduler makes the order deterministic; the threaded one is used for races, waiting and
 * shutdown. Waits on threaded work are bounded, through the helpers at the end or by passing Bound
 * directly. Dispose then puts the earlier scheduler back and checks for leaked native memory.
 */
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Xunit;

namespace Shatterbox.Engine.Tests.Jobs;

public sealed class JobSchedulerTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Field initializers run before the test body, and xUnit builds a new instance for each test,
    /// so both fields hold the state from before the test changed anything.
    /// </summary>
    private readonly JobScheduler previous = JobScheduler.Current;
    private readonly long liveBefore = NativeMemoryTracker.LiveAllocations;

    public void Dispose()
    {
        // Restored before the assertion, so that a leak failure does not leave this test's
        // scheduler installed for the next one.
        JobScheduler.Current = previous;
        // The containers are using locals, released when the test method ends and so before this
        // runs; a higher count means something native was not freed.
        Assert.Equal(liveBefore, NativeMemoryTracker.LiveAllocations);
    }

    [Fact]
    public void DefaultHandleIsCompleted()
    {
        // A default handle refers to no job, so it counts as done and Complete returns without
        // waiting.
        var handle = default(JobHandle);
        Assert.True(handle.IsCompleted);
        handle.Complete();
    }

    [Fact]
    public void InlineSchedulerRunsAtSchedule()
    {
        JobScheduler.Current = new InlineJobScheduler();
        using var order = new NativeList<int>(Allocator.ShortLived);
        var handle = new RecordJob { Order = order, Id = 1 }.Schedule();
        Assert.True(handle.IsCompleted);
        Assert.Equal([1], order.ToArray());
        // The job already ran inside Schedule; completing it must not append a second 1.
        handle.Complete();
        Assert.Equal([1], order.ToArray());
    }

    /// <summary>
    /// TryRunHere returns true only if this very call ran the job. It gives false for a handle
    /// without a job, for a job whose dependency is still open and for one that has already run.
    /// The container copied into each job shares its storage with the local one, which is how the
    /// test sees what the jobs append.
    /// </summary>
    [Fact]
    public void TryRunHereRunsOnlyAReadyJobThatNobodyStartedAndNeverWaits()
    {
        var manual = new ManualJobScheduler();
        JobScheduler.Current = manual;
        using var order = new NativeList<int>(Allocator.ShortLived);
        var first = new RecordJob { Order = order, Id = 1 }.Schedule();
        var second = new RecordJob { Order = order, Id = 2 }.Schedule(first);

        Assert.False(default(JobHandle).TryRunHere());
        Assert.False(second.TryRunHere()); // its dependency has not run
        Assert.Empty(order.ToArray());
        Assert.True(first.TryRunHere());
        Assert.False(first.TryRunHere());
        Assert.True(second.TryRunHere());
        Assert.Equal([1, 2], order.ToArray());
        Assert.Equal(0, manual.PendingCount);

        var failing = new ThrowingJob().Schedule();
        // Running a job that throws still counts as running it: the result is true, and the
        // failure is kept on the handle until Complete reports it.
        Assert.True(failing.TryRunHere());
        Assert.True(failing.IsCompleted);
        Assert.Throws<JobFailedException>(() => failing.Complete());
    }

    [Fact]
    public void ScheduledJobIsACopy()
    {
        var manual = new ManualJobScheduler();
        JobScheduler.Current = manual;
        using var order = new NativeList<int>(Allocator.ShortLived);
        var job = new RecordJob { Order = order, Id = 1 };
        var handle = job.Schedule();
        // Changes only the local struct. The scheduler took its copy at Schedule, so the log shows
        // 1, not 2.
        job.Id = 2;
        handle.Complete();
        Assert.Equal([1], order.ToArray());
    }

    [Fact]
    public void ManualSchedulerHoldsJobsUntilRunAndCompleteRunsOneAtOnce()
    {
        var manual = new ManualJobScheduler();
        JobScheduler.Current = manual;
        using var order = new NativeList<int>(Allocator.ShortLived);
        var first = new RecordJob { Order = order, Id = 1 }.Schedule();
        var second = new RecordJob { Order = order, Id = 2 }.Schedule();
        Assert.False(first.IsCompleted);
        Assert.Equal(2, manual.PendingCount);
        Assert.Equal(0, order.Length);

        // Completing second runs that job alone, ahead of the earlier one, so the pending count
        // drops from 2 to 1. RunNext then finds only first, which gives the order 2, 1.
        second.Complete();
        Assert.True(second.IsCompleted);
        Assert.False(first.IsCompleted);
        Assert.Equal(1, manual.PendingCount);

        Assert.True(manual.RunNext());
        Assert.True(first.IsCompleted);
        Assert.False(manual.RunNext());
        Assert.Equal([2, 1], order.ToArray());
    }

    [Fact]
    public void DependentJobsRunAfterTheirDependencies()
    {
        var manual = new ManualJobScheduler();
        JobScheduler.Current = manual;
        using var order = new NativeList<int>(Allocator.ShortLived);
        var a = new RecordJob { Order = order, Id = 1 }.Schedule();
        var b = new RecordJob { Order = order, Id = 2 }.Schedule();
        var c = new RecordJob { Order = order, Id = 3 }.Schedule(JobHandle.CombineDependencies(a, b));
        var d = new RecordJob { Order = order, Id = 4 }.Schedule(c);
        // Only a and b are ready. The jobs c and d still wait for dependencies and are not counted
        // as pending.
        Assert.Equal(2, manual.PendingCount);

        // One of the two dependencies is done now, which must not release c. RunAll also has to
        // pick up c and d, which become ready only while it is running.
        Assert.True(manual.RunNext());
        Assert.False(c.IsCompleted);
        manual.RunAll();
        Assert.True(d.IsCompleted);
        Assert.Equal([1, 2, 3, 4], order.ToArray());
    }

    [Fact]
    public void CompletingADependentRunsItsDependenciesFirst()
    {
        JobScheduler.Current = new ManualJobScheduler();
        using var order = new NativeList<int>(Allocator.ShortLived);
        var a = new RecordJob { Order = order, Id = 1 }.Schedule();
        var b = new RecordJob { Order = order, Id = 2 }.Schedule(a);
        // Nothing has run yet, so Complete has to work back through the dependency and run a
        // before b.
        b.Complete();
        Assert.True(a.IsCompleted);
        Assert.Equal([1, 2], order.ToArray());
    }

    [Fact]
    public void PerIndexJobRunsIndicesInAscendingOrderOnOneWorker()
    {
        using var threaded = new ThreadedJobScheduler(4);
        JobScheduler.Current = threaded;
        using var indices = new NativeList<int>(Allocator.LongLived);
        using var threads = new NativeList<int>(Allocator.LongLived);
        var handle = new RecordIndexJob { Indices = indices, Threads = threads }.Schedule(500);
        CompleteWithin(handle);
        Assert.Equal(Enumerable.Range(0, 500), indices.ToArray());
        // The job logs a thread id for each index, so 500 equal entries show that the range was
        // not split between threads.
        Assert.Single(threads.ToArray().Distinct());

        indices.Clear();
        new RecordIndexJob { Indices = indices, Threads = threads }.Run(3);
        Assert.Equal([0, 1, 2], indices.ToArray());
        // The negative count is rejected in Schedule itself, so the unset containers of this job
        // are never touched.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecordIndexJob().Schedule(-1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CompleteRethrowsAJobFailureOnce(bool threadedScheduler)
    {
        using JobScheduler scheduler = threadedScheduler ? new ThreadedJobScheduler(2) : new InlineJobScheduler();
        JobScheduler.Current = scheduler;
        var handle = new ThrowingJob().Schedule();
        // The job's own exception arrives as the inner one, with its text repeated in the outer
        // message.
        var failure = Assert.Throws<JobFailedException>(() => CompleteWithin(handle));
        Assert.IsType<InvalidOperationException>(failure.InnerException);
        Assert.Contains("boom", failure.Message);
        Assert.True(handle.IsCompleted);
        // The failure was handed over by the first Complete, so this second call must return
        // without throwing.
        handle.Complete();
    }

    [Fact]
    public void JobAfterAFailedDependencyStillRunsAndReportsNoFailure()
    {
        JobScheduler.Current = new ManualJobScheduler();
        using var order = new NativeList<int>(Allocator.ShortLived);
        var failing = new ThrowingJob().Schedule();
        var next = new RecordJob { Order = order, Id = 5 }.Schedule(failing);
        // Completing next runs the failing job first. Its exception must neither stop next nor
        // surface here; it stays with the failing handle until that one is completed.
        next.Complete();
        Assert.Equal([5], order.ToArray());
        Assert.Throws<JobFailedException>(() => failing.Complete());
    }

    [Fact]
    public void ThreadedWorkersRunBehindTheThreadThatSchedules()
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the priority is the runtime's own, not readable here
        int ownNice = SchedulingJob.CurrentThreadNice();
        using var threaded = new ThreadedJobScheduler(1);
        JobScheduler.Current = threaded;
        using var result = new NativeArray<int>(2, Allocator.LongLived);
        var handle = new SchedulingJob { Result = result }.Schedule();
        // Not Complete: that would run a job no worker has taken yet on this thread.
        Assert.True(SpinWait.SpinUntil(() => handle.IsCompleted, Bound));
        handle.Complete();
        // The worker passes in one of two ways: it is under the idle policy, or its nice value was
        // raised to the fallback. The larger value is expected because a test process that is
        // already nicer than the fallback keeps its own value.
        Assert.True(result[0] == 1 || result[1] == Math.Max(ownNice, BackgroundThreadPriority.FallbackNice),
            $"worker: idle policy {result[0]}, nice {result[1]}");
        // The scheduling thread must come out unchanged, as only the worker is to be lowered.
        Assert.False(BackgroundThreadPriority.CurrentThreadIsIdlePolicy());
        Assert.Equal(ownNice, SchedulingJob.CurrentThreadNice());
    }

    [Fact]
    public void ThreadedSchedulerRunsManyJobs()
    {
        using var threaded = new ThreadedJobScheduler(4);
        JobScheduler.Current = threaded;
        using var counters = new NativeArray<int>(64, Allocator.LongLived);
        var handles = new JobHandle[1000];
        // The jobs share 64 counters: 1000 = 15 * 64 + 40, so slots 0 to 39 get 16 increments and
        // the others 15. An update lost between workers would show as a sum below 1000.
        for (int i = 0; i < handles.Length; i++) handles[i] = new IncrementJob { Counters = counters, Index = i % 64 }.Schedule();
        CompleteWithin(JobHandle.CombineDependencies(handles));
        Assert.All(handles, h => Assert.True(h.IsCompleted));
        Assert.Equal(1000, counters.ToArray().Sum());
    }

    [Fact]
    public void CompleteWaitsForAJobRunningOnAWorker()
    {
        using var threaded = new ThreadedJobScheduler(1);
        JobScheduler.Current = threaded;
        using var result = new NativeArray<int>(1, Allocator.LongLived);
        int gateId = JobGates.Create();
        var gate = JobGates.Get(gateId);
        var handle = new GateJob { GateId = gateId, Result = result }.Schedule();
        // Once the job has started on the worker, Complete can no longer run it on the calling
        // thread and really has to wait.
        Assert.True(gate.Started.Wait(Bound), "the worker never started the job");
        Assert.False(handle.IsCompleted);

        var waiter = Task.Run(handle.Complete);
        Assert.False(waiter.IsCompleted);
        // Opening the gate lets the job write 7. GateJob gives up after 10 seconds, less than
        // Bound, so a gate left shut shows as a job failure rather than a timeout here.
        gate.Release.Set();
        AwaitWithin(waiter);
        Assert.True(handle.IsCompleted);
        Assert.Equal(7, result[0]);
    }

    [Fact]
    public void CombinedDependenciesHoldTheDependentUntilEveryOneIsDone()
    {
        using var threaded = new ThreadedJobScheduler(4);
        JobScheduler.Current = threaded;
        string? failure = RunWithin(() =>
        {
            for (int iteration = 0; iteration < 3000; iteration++)
            {
                using var slots = new NativeArray<int>(3, Allocator.ShortLived);
                var quick = new SetSlotJob { Slots = slots, Index = 0 }.Schedule();
                // The spin makes this job tend to finish after quick. A dependent released by the
                // first finished dependency would then find slot 1 still 0 and write 2 instead of
                // 1; many iterations give that race a chance to show.
                var slow = new SetSlotJob { Slots = slots, Index = 1, Spin = 200 }.Schedule();
                var check = new CheckSlotsJob { Slots = slots, Index = 2 }.Schedule(JobHandle.CombineDependencies(quick, slow));
                check.Complete();
                if (slots[2] != 1) return $"iteration {iteration}: the dependent ran before both dependencies finished";
            }
            return null;
        });
        Assert.Null(failure);
    }

    [Fact]
    public void SchedulingOnADisposedThreadedSchedulerRunsTheJobInline()
    {
        var threaded = new ThreadedJobScheduler(2);
        threaded.Dispose();
        JobScheduler.Current = threaded;
        using var order = new NativeList<int>(Allocator.ShortLived);
        // With its workers gone, the scheduler has to run the job within Schedule, so the handle
        // is complete without any wait.
        var handle = new RecordJob { Order = order, Id = 9 }.Schedule();
        Assert.True(handle.IsCompleted);
        Assert.Equal([9], order.ToArray());
    }

    [Fact]
    public void JobsScheduledWhileTheSchedulerStopsAllRunExactlyOnce()
    {
        var threaded = new ThreadedJobScheduler(2);
        JobScheduler.Current = threaded;
        const int producers = 4, perProducer = 3000;
        using var counters = new NativeArray<int>(producers, Allocator.LongLived);
        string? failure = RunWithin(() =>
        {
            var scheduling = Enumerable.Range(0, producers).Select(p => Task.Run(() =>
            {
                var handles = new JobHandle[perProducer];
                for (int i = 0; i < perProducer; i++) handles[i] = new IncrementJob { Counters = counters, Index = p }.Schedule();
                return handles;
            })).ToArray();
            // Gives the producers a moment to start, so that Dispose tends to land in the middle
            // of their scheduling.
            Thread.Sleep(1);
            threaded.Dispose();
            // Not Complete: that would run a lost job here and hide it.
            var handles = scheduling.SelectMany(t => t.Result).ToArray();
            // Every producer has returned and Dispose has finished, so each job must be complete
            // already, whether a worker took it or it ran inline.
            return handles.All(h => h.IsCompleted) ? null : $"{handles.Count(h => !h.IsCompleted)} jobs scheduled around the stop never ran";
        });
        Assert.Null(failure);
        // Each producer owns one counter, so 2999 would mean a lost job and 3001 one that ran
        // twice.
        Assert.All(counters.ToArray(), count => Assert.Equal(perProducer, count));
    }

    /// <summary>
    /// Complete runs on a pool thread, so the test thread stays free to time out. That pool thread
    /// may run the job itself if no worker has taken it.
    /// </summary>
    private static void CompleteWithin(JobHandle handle) => AwaitWithin(Task.Run(handle.Complete));

    private static T RunWithin<T>(Func<T> work)
    {
        var task = Task.Run(work);
        AwaitWithin(task);
        // The task has finished and any exception was already rethrown by AwaitWithin, so Result
        // neither blocks nor wraps a failure.
        return task.Result;
    }

    // A bounded wait, so a scheduler that loses a job fails the test instead of hanging it.
    private static void AwaitWithin(Task task)
    {
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(Bound), "the work did not finish in time");
        // GetResult rethrows the task's original exception, where Task.Wait would wrap it in an
        // AggregateException and break the tests that expect JobFailedException.
        task.GetAwaiter().GetResult();
    }
}
