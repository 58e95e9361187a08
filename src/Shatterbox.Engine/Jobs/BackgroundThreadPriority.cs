using System.Runtime.InteropServices;

namespace Shatterbox.Engine.Jobs;

/// <summary>Puts the calling thread below the frame's threads. Job workers fill every free core; when the
/// main thread or a physics thread wakes on a core a worker holds, it should win that core instead of
/// sharing it evenly (measured: frames 2-4 ms longer during a hit burst while the main thread waited
/// for a core).</summary>
internal static partial class BackgroundThreadPriority
{
    /// <summary>The Linux nice value of workers; the frame's threads stay at 0. At ten a worker gets about a
    /// tenth of a core it shares with one of them and all of a free core. Threads a worker starts (the
    /// runtime starts its background collector from whichever thread first needs it) inherit the value;
    /// the idle policy, which would hand a core over sooner still, would pass on near-starvation that way.</summary>
    public const int WorkerNice = 10;

    /// <summary>Lowers the calling thread. False when the platform refused; the thread then runs as before.</summary>
    public static bool LowerCurrentThread()
    {
        if (OperatingSystem.IsLinux())
        {
            // .NET's thread priority does nothing for ordinary Linux threads; a thread's nice value does.
            try
            {
                return setpriority(PrioProcess, gettid(), WorkerNice) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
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

    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    [LibraryImport("libc")]
    private static partial int gettid();
}
