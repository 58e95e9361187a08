using System.Runtime.InteropServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>Puts the threads a frame waits on, the frame thread and the physics step's helpers, ahead of
/// other programs' threads where the system allows it. Beside another program's busy threads, these
/// threads, which wake once or several times a frame, each waited up to a 4 ms tick for a core: 20 ms and
/// more in a frame of a hit burst.
/// <list type="bullet">
/// <item>A short scheduler slice (Linux 6.12 and later, no privilege needed): the kernel lets a thread
/// that wakes with a shorter slice than the one running take the core at once. The share of the CPU
/// stays the same; only when the thread gets it changes.</item>
/// <item>A raised priority (<see cref="RaisedNice"/>) where the system permits one (a nice limit or the
/// capability to raise it; not for an ordinary user by default), so that the share grows too while
/// other programs keep every core busy.</item>
/// </list>
/// Threads a favoured thread starts inherit both; a job worker moves itself to the idle policy anyway.</summary>
[CallableFromWorker]
internal static partial class FrameThreadScheduling
{
    /// <summary>The nice value asked for where permitted: a weight about three times an ordinary thread's.</summary>
    public const int RaisedNice = -5;

    /// <summary>Favours thread <paramref name="threadId"/> as far as the system allows; true when
    /// anything changed. Threads not under the ordinary policy are left alone.</summary>
    public static bool Favour(int threadId)
    {
        bool shorter = RequestShort(threadId);
        bool raised = OperatingSystem.IsLinux() && RaiseNice(threadId);
        return shorter || raised;
    }

    private static bool RaiseNice(int threadId)
    {
        try
        {
            return sched_getscheduler(threadId) == (int)SchedOther && setpriority(PrioProcess, threadId, RaisedNice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport("libc")]
    private static partial int sched_getscheduler(int pid);

    /// <summary>The slice asked for; the kernel's own is about 3 ms.</summary>
    public static readonly TimeSpan Short = TimeSpan.FromMilliseconds(0.5);

    /// <summary>Gives thread <paramref name="threadId"/> the <see cref="Short"/> slice when it runs
    /// under the ordinary policy (a job worker under the idle policy is left alone). False when it does
    /// not, or the kernel refused (an older kernel, another system, the thread has ended).</summary>
    private static bool RequestShort(int threadId)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            (long set, long get) = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => (314L, 315L),
                Architecture.Arm64 => (274L, 275L),
                _ => (0L, 0L),
            };
            if (set == 0) return false;
            var attributes = new SchedAttr { size = SchedAttrSize };
            if (sched_getattr(get, threadId, ref attributes, SchedAttrSize, 0) != 0 || attributes.policy != SchedOther) return false;
            ulong slice = (ulong)(Short.Ticks * 100);
            attributes = new SchedAttr { size = SchedAttrSize, policy = SchedOther, nice = attributes.nice, runtime = slice };
            if (sched_setattr(set, threadId, ref attributes, 0) != 0) return false;
            // Kernels before custom slices accept the request and ignore it.
            var applied = new SchedAttr { size = SchedAttrSize };
            return sched_getattr(get, threadId, ref applied, SchedAttrSize, 0) == 0 && applied.runtime == slice;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The calling thread's kernel id, for <see cref="Favour"/>.</summary>
    public static int CurrentThreadId() => CpuAffinity.CurrentThreadId();

    private const uint SchedOther = 0;
    private const uint SchedAttrSize = 56;

    /// <summary>The kernel's <c>struct sched_attr</c> (first version, 56 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SchedAttr
    {
        public uint size;
        public uint policy;
        public ulong flags;
        public int nice;
        public uint priority;
        public ulong runtime;
        public ulong deadline;
        public ulong period;
        public uint utilMin;
        public uint utilMax;
    }

    [LibraryImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static partial long sched_setattr(long number, int pid, ref SchedAttr attributes, uint flags);

    [LibraryImport("libc", EntryPoint = "syscall", SetLastError = true)]
    private static partial long sched_getattr(long number, int pid, ref SchedAttr attributes, uint size, uint flags);
}
