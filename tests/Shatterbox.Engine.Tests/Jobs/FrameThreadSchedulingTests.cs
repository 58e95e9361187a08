/*
 * Checks on Linux what FrameThreadScheduling.Favour does to a thread, and that it refuses one
 * already under the idle policy. Each test does its work through OnFreshThread, because the change
 * sticks to the thread and must not reach the one the test runner uses. SchedulerState reads the
 * outcome back from the kernel, so it has to be sampled on the very thread under test.
 */
using Shatterbox.Engine.Jobs;
using Xunit;

namespace Shatterbox.Engine.Tests.Jobs;

public sealed class FrameThreadSchedulingTests
{
    [Fact]
    public void FavouredThread_GetsTheShortSliceOrTheRaisedPriority_AndPassesThemOnToThreadsItStarts()
    {
        if (!OperatingSystem.IsLinux()) return;
        (bool favoured, SchedulerState self, SchedulerState child) = OnFreshThread(() =>
        {
            bool done = FrameThreadScheduling.Favour(FrameThreadScheduling.CurrentThreadId());
            SchedulerState own = SchedulerState.OfCurrentThread();
            SchedulerState started = default;
            var inner = new Thread(() => started = SchedulerState.OfCurrentThread());
            inner.Start();
            inner.Join();
            return (done, own, started);
        });

        // Half a millisecond: 0.5 * 1e6 = 500,000 ns. Where the kernel reports no slice, SliceNs
        // stays -1 and only the raised nice value can match.
        bool shortSlice = self.SliceNs == (long)(0.5 * 1e6);
        bool raised = self.Nice == FrameThreadScheduling.RaisedNice;
        Assert.Equal(favoured, shortSlice || raised);
        if (!favoured) return;
        Assert.Equal(self.Nice, child.Nice);
        if (shortSlice) Assert.Equal(self.SliceNs, child.SliceNs);
    }

    [Fact]
    public void ThreadUnderTheIdlePolicy_IsLeftAlone()
    {
        if (!OperatingSystem.IsLinux()) return;
        (bool lowered, bool favoured, SchedulerState state) = OnFreshThread(() =>
        {
            bool idle = BackgroundThreadPriority.LowerCurrentThread() && BackgroundThreadPriority.CurrentThreadIsIdlePolicy();
            return (idle, FrameThreadScheduling.Favour(FrameThreadScheduling.CurrentThreadId()), SchedulerState.OfCurrentThread());
        });
        if (!lowered) return; // the idle policy was refused here; nothing to leave alone
        Assert.False(favoured);
        Assert.NotEqual(FrameThreadScheduling.RaisedNice, state.Nice);
    }

    private static T OnFreshThread<T>(Func<T> work)
    {
        // Join orders the thread's write before the read, so the result is complete when returned.
        T result = default!;
        var thread = new Thread(() => result = work());
        thread.Start();
        thread.Join();
        return result;
    }

    /// <summary>What the kernel reports for a thread: its nice value and, on kernels that have one, its slice.</summary>
    private readonly record struct SchedulerState(int Nice, long SliceNs)
    {
        public static SchedulerState OfCurrentThread()
        {
            int nice = 0;
            long slice = -1;
            foreach (string line in File.ReadLines("/proc/thread-self/sched"))
            {
                string[] parts = line.Split(':', 2, StringSplitOptions.TrimEntries);
                if (parts.Length != 2) continue;
                if (parts[0] == "se.slice" && long.TryParse(parts[1], out long s)) slice = s;
                // The kernel's prio puts nice 0 at 120, so a prio of 110 gives nice -10.
                if (parts[0] == "prio" && int.TryParse(parts[1], out int prio)) nice = prio - 120;
            }
            return new SchedulerState(nice, slice);
        }
    }
}
