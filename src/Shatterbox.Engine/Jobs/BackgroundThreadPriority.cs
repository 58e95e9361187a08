using System.Runtime.InteropServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>Puts the calling thread behind the frame's threads. Job workers fill every free core; when the
/// main thread or a physics thread wakes on a core a worker holds, it should get that core at once. At a
/// lower priority within the ordinary policy it did not always: the kernel let the worker finish its
/// slice, and the main thread waited a whole 4 ms tick now and then during a hit burst.</summary>
internal static partial class BackgroundThreadPriority
{
    /// <summary>Lowers the calling thread. False when the platform refused; the thread then runs as before.</summary>
    [CallableFromWorker]
    public static bool LowerCurrentThread()
    {
        if (OperatingSystem.IsLinux()) return LowerLinuxThread();
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return true;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The Linux nice value used where the idle policy is refused.</summary>
    public const int FallbackNice = 10;

    /// <summary>.NET's thread priority does nothing for ordinary Linux threads. Under the idle policy any
    /// ordinary thread that wakes takes the core at once, and a worker still has every free core. A thread
    /// a worker starts inherits the policy; the collector's threads are started by its own threads (the
    /// game runs the server collector), so what a worker could start is only ever background work.</summary>
    private static bool LowerLinuxThread()
    {
        try
        {
            int tid = CpuAffinity.CurrentThreadId();
            int priority = 0;
            if (sched_setscheduler(tid, SchedIdle, ref priority) == 0) return true;
            return setpriority(PrioProcess, tid, FallbackNice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int SchedIdle = 5;
    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, ref int param);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport("libc")]
    private static partial int sched_getscheduler(int pid);

    /// <summary>True when the calling thread runs under the idle policy (Linux only).</summary>
    internal static bool CurrentThreadIsIdlePolicy() => OperatingSystem.IsLinux() && sched_getscheduler(0) == SchedIdle;
}
