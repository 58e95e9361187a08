using System.Globalization;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Engine.Hosting;

/// <summary>A core kept for the thread that runs the frames (Linux). The job workers and the physics
/// helpers are woken by that thread, and the kernel likes to put a thread it wakes on the waker's own
/// CPU. A physics helper placed there waited for the frame thread to stop spinning before it could take
/// its share of a stage; a low-priority job worker placed there ran a whole 4 ms slice whenever the
/// frame thread's own slice ran out. Either cost a frame 4 ms during a burst of hits, with other cores
/// idle. Here no other thread of the process runs on one core (with that core's hyperthreads), where the
/// frame thread stays while that core is free. The frame thread itself may still run on any CPU: other
/// programs do not keep off that core, and a busy one landing there held a frame thread tied to it off
/// its CPU for 20-24 ms of a frame, while other cores were free.
/// <para>A thread inherits the CPUs of the thread that starts it, so threads the frame thread starts
/// later (the runtime's, the audio library's) begin on the frame's core; a thread of this class moves
/// them off about once a second (<see cref="KeepOthersOff"/>).</para></summary>
public sealed class FrameCore : IDisposable
{
    /// <summary>Machines with fewer usable CPUs keep every one of them for all threads: the job workers
    /// need the throughput more than the frame needs the quiet.</summary>
    public const int MinimumCpus = 6;

    /// <summary>How often threads started since are moved off the frame's core.</summary>
    public static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(1);

    private readonly int frameThreadId;
    private readonly int[] originalCpus;
    private readonly int[] otherCpus;
    private readonly object sweepGate = new();
    private readonly ManualResetEventSlim stopping = new();
    private Thread? keeper;
    private HashSet<int> placed = [];
    private bool disposed;

    private FrameCore(int frameThreadId, int[] originalCpus, int[] frameCpus, int[] otherCpus)
    {
        this.frameThreadId = frameThreadId;
        this.originalCpus = originalCpus;
        this.otherCpus = otherCpus;
        FrameCpus = frameCpus;
    }

    /// <summary>The kept core's CPUs: no thread of the process but the frame thread runs there.</summary>
    public IReadOnlyList<int> FrameCpus { get; }

    /// <summary>The CPUs every other thread of the process runs on.</summary>
    public IReadOnlyList<int> OtherCpus => otherCpus;

    /// <summary>Keeps a core for the calling thread, which should be the one that runs the frames, and
    /// moves every other thread of the process off it; the calling thread starts there. Null where that is
    /// not done: not Linux, fewer than <see cref="MinimumCpus"/> usable CPUs, or the kernel refused.</summary>
    public static FrameCore? TryReserve()
    {
        if (!CpuAffinity.IsSupported) return null;
        int self = CpuAffinity.CurrentThreadId();
        int[]? allowed = CpuAffinity.Get(self);
        if (allowed is null) return null;
        var choice = Choose(allowed, CpuTopology.SiblingsOf, CpuTopology.MaxFrequencyOf);
        // Tied to the kept core for a moment, the frame thread moves there; set free again, it stays while
        // the core is free, since the kernel wakes a thread where it last ran when it can.
        if (choice is null || !CpuAffinity.Set(self, choice.Value.Frame)) return null;
        Thread.Yield();
        CpuAffinity.Set(self, allowed);
        var core = new FrameCore(self, allowed, choice.Value.Frame, choice.Value.Others);
        core.KeepOthersOff();
        core.StartKeeper();
        Diagnostics.Log.Info($"The frame thread starts on CPU {string.Join(",", core.FrameCpus)}, kept free of the other threads, which run on {core.OtherCpus.Count} others");
        return core;
    }

    /// <summary>The frame's CPUs among <paramref name="allowed"/>: the fastest CPU (by its highest clock;
    /// the highest-numbered among equals, since the first CPUs take more of the kernel's own work) with its
    /// hyperthreads, and the rest. Null when too few would be left for the other threads.</summary>
    internal static (int[] Frame, int[] Others)? Choose(IReadOnlyList<int> allowed, Func<int, IReadOnlyList<int>> siblingsOf, Func<int, long> maxFrequencyOf)
    {
        if (allowed.Count < MinimumCpus) return null;
        int best = allowed.OrderByDescending(maxFrequencyOf).ThenByDescending(cpu => cpu).First();
        int[] frame = [.. siblingsOf(best).Append(best).Where(allowed.Contains).Distinct().Order()];
        int[] others = [.. allowed.Where(cpu => !frame.Contains(cpu)).Order()];
        return others.Length >= MinimumCpus - 2 ? (frame, others) : null;
    }

    /// <summary>Moves every thread started since the last call, except the frame thread, off the frame's
    /// core; returns how many it moved.</summary>
    public int KeepOthersOff()
    {
        lock (sweepGate)
        {
            if (disposed) return 0;
            var now = new HashSet<int>();
            int moved = 0;
            foreach (int id in CpuAffinity.ProcessThreadIds())
            {
                if (id == frameThreadId) continue;
                now.Add(id);
                if (!placed.Contains(id) && CpuAffinity.Set(id, otherCpus)) moved++;
            }
            placed = now;
            return moved;
        }
    }

    /// <summary>The frame thread spends nothing on the sweeps: a thread of their own does them. It
    /// starts on the frame's core and moves itself off with its first sweep, at once.</summary>
    private void StartKeeper()
    {
        keeper = new Thread(() =>
        {
            do KeepOthersOff();
            while (!stopping.Wait(SweepInterval));
        })
        {
            IsBackground = true,
            Name = "Frame core keeper",
        };
        keeper.Start();
    }

    /// <summary>Stops the sweeps and gives every thread of the process, the frame thread included, the
    /// CPUs it had before.</summary>
    public void Dispose()
    {
        lock (sweepGate)
        {
            if (disposed) return;
            disposed = true;
        }
        stopping.Set();
        keeper?.Join();
        stopping.Dispose();
        foreach (int id in CpuAffinity.ProcessThreadIds()) CpuAffinity.Set(id, originalCpus);
    }

    /// <summary>What the kernel says about the machine's CPUs; empty or zero where it says nothing.</summary>
    private static class CpuTopology
    {
        public static IReadOnlyList<int> SiblingsOf(int cpu) =>
            ParseList(Read($"/sys/devices/system/cpu/cpu{cpu}/topology/thread_siblings_list"));

        public static long MaxFrequencyOf(int cpu) =>
            long.TryParse(Read($"/sys/devices/system/cpu/cpu{cpu}/cpufreq/cpuinfo_max_freq"), NumberStyles.None, CultureInfo.InvariantCulture, out long kHz) ? kHz : 0;

        private static string Read(string path)
        {
            try
            {
                return File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "";
            }
        }
    }

    /// <summary>A kernel CPU list such as "0-3,8,10-11"; what cannot be read is left out.</summary>
    internal static IReadOnlyList<int> ParseList(string text)
    {
        var cpus = new List<int>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-');
            if (ends.Length == 1 && int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int single)) cpus.Add(single);
            else if (ends.Length == 2 && int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                     && int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out int to) && from <= to && to - from < 4096)
            {
                for (int cpu = from; cpu <= to; cpu++) cpus.Add(cpu);
            }
        }
        return cpus;
    }
}
