using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>Scheduling and running of jobs on <see cref="JobScheduler.Current"/>.</summary>
public static class JobExtensions
{
    /// <summary>Schedules a copy of <paramref name="job"/> to run once, after its dependencies.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        var copy = job;
        return JobScheduler.Current.Schedule(() => copy.Execute(), [dependsOn]);
    }

    /// <summary>Schedules a copy of <paramref name="job"/> to run for indices 0 … length − 1 in
    /// ascending order on one worker.</summary>
    public static JobHandle Schedule<T>(this T job, int length, JobHandle dependsOn = default) where T : struct, IJobFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var copy = job;
        return JobScheduler.Current.Schedule(() =>
        {
            for (int i = 0; i < length; i++) copy.Execute(i);
        }, [dependsOn]);
    }

    /// <summary>Runs the job to completion on the calling thread; it may call only what a worker may.</summary>
    public static void Run<T>(this T job) where T : struct, IJob
    {
        bool checkThreads = FrameThread.IsChecked;
        if (checkThreads) FrameThread.EnterJob();
        try
        {
            job.Execute();
        }
        finally
        {
            if (checkThreads) FrameThread.ExitJob();
        }
    }

    /// <summary>Runs the per-index job for 0 … length − 1 on the calling thread, as <see cref="Run{T}(T)"/>.</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobFor
    {
        bool checkThreads = FrameThread.IsChecked;
        if (checkThreads) FrameThread.EnterJob();
        try
        {
            for (int i = 0; i < length; i++) job.Execute(i);
        }
        finally
        {
            if (checkThreads) FrameThread.ExitJob();
        }
    }
}
