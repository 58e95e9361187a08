/*
 * Checks that a VoxelJob runs its DisposeAll override once, whether it is disposed, disposed twice
 * or dropped for the finaliser to collect. The nested CountingJob counts those calls, per instance
 * in Disposals and across flagged instances in the static Finalised, so the tests compare that
 * static with a value read beforehand.
 */
using System.Runtime.CompilerServices;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests.Data;

public sealed class VoxelJobTests
{
    [Fact]
    public void DisposeRunsDisposeAllOnce()
    {
        var job = new CountingJob();

        job.Dispose();
        job.Dispose();

        Assert.Equal(1, job.Disposals);
        Assert.True(job.dataDisposed);
    }

    [Fact]
    public void FinalisingAForgottenInstanceRunsDisposeAll()
    {
        int before = CountingJob.Finalised;

        Abandon();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(CountingJob.Finalised > before, "the forgotten instance was finalised without DisposeAll");
    }

    [Fact]
    public void DisposedInstanceIsNotDisposedAgainWhenFinalised()
    {
        int before = CountingJob.Finalised;

        DisposeAndDrop();
        int afterDispose = CountingJob.Finalised;
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(before + 1, afterDispose);
        Assert.Equal(afterDispose, CountingJob.Finalised);
    }

    /// <summary>
    /// NoInlining keeps the sole reference inside this frame. Inlined into the test, it could stay
    /// reachable during GC.Collect, and the finaliser would not run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Abandon() => _ = new CountingJob { CountFinalisation = true };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DisposeAndDrop() => new CountingJob { CountFinalisation = true }.Dispose();

    private sealed class CountingJob : VoxelJob
    {
        public static int Finalised;
        public int Disposals;
        public bool CountFinalisation;

        protected override void DisposeAll()
        {
            Disposals++;
            // The finaliser thread can run this, hence the interlocked increment.
            if (CountFinalisation && !Environment.HasShutdownStarted) Interlocked.Increment(ref Finalised);
        }
    }
}
