/*
 * Gives each derived test its own JobScheduler and checks in Dispose that the count of live native
 * allocations is back where it started. Tests must therefore dispose their native data before they
 * return.
 */
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Voxels.Tests;

/// <summary>Runs each test on its own job scheduler and fails it when native buffers outlive it.</summary>
public abstract class NativeTestBase : IDisposable
{
    private readonly long liveAtStart = NativeMemoryTracker.LiveAllocations;
    private readonly JobScheduler previousScheduler = JobScheduler.Current;

    protected NativeTestBase()
    {
        JobScheduler.Current = new InlineJobScheduler();
    }

    protected ManualJobScheduler UseManualScheduler()
    {
        var manual = new ManualJobScheduler();
        JobScheduler.Current = manual;
        return manual;
    }

    public void Dispose()
    {
        // Restored before the assertion, so that a failed leak check does not leave this test's
        // scheduler installed.
        JobScheduler.Current = previousScheduler;
        GC.SuppressFinalize(this);
        Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }
}
