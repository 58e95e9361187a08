using System.Runtime.InteropServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Jobs;

/// <summary>Which CPUs a thread of this process may run on (Linux). Threads are named by their kernel
/// id; a thread inherits the set of the thread that started it.</summary>
[CallableFromWorker]
internal static partial class CpuAffinity
{
    /// <summary>The kernel's fixed-size CPU set: 1,024 CPUs.</summary>
    private const int SetWords = 16;

    public static bool IsSupported => OperatingSystem.IsLinux();

    /// <summary>The kernel id of the calling thread.</summary>
    public static int CurrentThreadId() => gettid();

    /// <summary>The CPUs thread <paramref name="threadId"/> may run on, ascending; null when it cannot be read
    /// (the thread has ended, or this is not Linux).</summary>
    public static int[]? Get(int threadId)
    {
        if (!IsSupported) return null;
        Span<ulong> words = stackalloc ulong[SetWords];
        if (sched_getaffinity(threadId, (nuint)(SetWords * sizeof(ulong)), ref MemoryMarshal.GetReference(words)) != 0) return null;
        var cpus = new List<int>();
        for (int cpu = 0; cpu < SetWords * 64; cpu++)
        {
            if ((words[cpu >> 6] & (1UL << (cpu & 63))) != 0) cpus.Add(cpu);
        }
        return [.. cpus];
    }

    /// <summary>Lets thread <paramref name="threadId"/> run only on <paramref name="cpus"/>; false when the
    /// kernel refused (the thread has ended, or no CPU of the set is usable).</summary>
    public static bool Set(int threadId, IReadOnlyCollection<int> cpus)
    {
        if (!IsSupported || cpus.Count == 0) return false;
        Span<ulong> words = stackalloc ulong[SetWords];
        words.Clear();
        foreach (int cpu in cpus)
        {
            if ((uint)cpu >= SetWords * 64) throw new ArgumentOutOfRangeException(nameof(cpus), cpu, "CPU index outside the kernel's set");
            words[cpu >> 6] |= 1UL << (cpu & 63);
        }
        return sched_setaffinity(threadId, (nuint)(SetWords * sizeof(ulong)), ref MemoryMarshal.GetReference(words)) == 0;
    }

    /// <summary>The kernel ids of the threads of this process now running.</summary>
    public static IEnumerable<int> ProcessThreadIds()
    {
        string[] entries;
        try
        {
            entries = Directory.GetDirectories("/proc/self/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        foreach (string entry in entries)
        {
            if (int.TryParse(Path.GetFileName(entry), out int id)) yield return id;
        }
    }

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_getaffinity(int pid, nuint size, ref ulong mask);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setaffinity(int pid, nuint size, ref ulong mask);
}
