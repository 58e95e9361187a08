using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Shatterbox.Engine.Diagnostics;

/// <summary>Where the frame thread's time went, for finding what made one frame long: the slowest
/// single calls of the frame (a component's lifecycle call, a routine step, a contact delivery, a job
/// the frame thread ran itself) and the frame thread's totals of job work and of waiting for jobs.
/// Off unless <see cref="Enabled"/> is set (benchmarks set it); off, a call site pays one static read.
/// Frame thread only, except the notes of calls and pairs, which any thread may make.</summary>
public static class FrameProfile
{
    /// <summary>Set it between frames.</summary>
    public static bool Enabled;

    /// <summary>One timed call: what ran (<c>Type.Phase</c>, a routine's method, a job's type) and its milliseconds.</summary>
    public readonly record struct Call(string What, double Milliseconds);

    /// <summary>The frame's calls of this many milliseconds or more are kept, at most <see cref="Kept"/> of them.</summary>
    public const double Threshold = 0.5;

    private const int Kept = 8;

    private static readonly List<Call> calls = [];
    private static long jobTicks, waitTicks;
    private static int jobCount;

    /// <summary>Milliseconds of job work the frame thread did itself since the last <see cref="Take"/>.</summary>
    public static double JobMilliseconds => Ticks(jobTicks);

    public static int JobCount => jobCount;

    /// <summary>Milliseconds the frame thread spent blocked on jobs other threads were running.</summary>
    public static double WaitMilliseconds => Ticks(waitTicks);

    /// <summary>The slowest calls since the last <see cref="Take"/>, slowest first, and clears them and the totals.</summary>
    public static Call[] Take()
    {
        Call[] taken;
        lock (calls)
        {
            taken = calls.OrderByDescending(c => c.Milliseconds).ToArray();
            calls.Clear();
        }
        jobTicks = waitTicks = 0;
        jobCount = 0;
        return taken;
    }

    /// <summary>A timestamp to pass to <see cref="Note"/>, or 0 when profiling is off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Records a call that began at <paramref name="start"/> (from <see cref="Start"/>);
    /// <paramref name="what"/> names it and is asked only for a slow call. Any thread (a physics
    /// worker's part of a step, too).</summary>
    public static void Note<TState>(long start, TState state, Func<TState, string> what)
    {
        if (start == 0) return;
        double ms = Ticks(Stopwatch.GetTimestamp() - start);
        if (ms < Threshold) return;
        var call = new Call(what(state), ms);
        lock (calls) Keep(call);
    }

    private static readonly int[] pairCounts = new int[32 * 32];
    private static long meshPairTicks;

    /// <summary>A broad-phase pair of bodies on these layers reached the narrow phase. Any thread.</summary>
    internal static void CountPair(int layerA, int layerB)
    {
        if (layerA > layerB) (layerA, layerB) = (layerB, layerA);
        Interlocked.Increment(ref pairCounts[layerA * 32 + layerB]);
    }

    /// <summary>Time a physics thread spent on one body's contacts with a voxel mesh. Any thread.</summary>
    internal static void AddMeshPair(long start) => Interlocked.Add(ref meshPairTicks, Stopwatch.GetTimestamp() - start);

    /// <summary>Pairs per layer pair counted since the last call, most first, and the milliseconds of
    /// mesh contacts (summed over the physics threads); clears both. Call it between steps.</summary>
    public static ((int LayerA, int LayerB, int Count)[] Pairs, double MeshMilliseconds) TakePairs()
    {
        var pairs = new List<(int, int, int)>();
        for (int i = 0; i < pairCounts.Length; i++)
        {
            if (pairCounts[i] != 0) pairs.Add((i / 32, i % 32, pairCounts[i]));
            pairCounts[i] = 0;
        }
        double mesh = Ticks(Interlocked.Exchange(ref meshPairTicks, 0));
        return ([.. pairs.OrderByDescending(p => p.Item3)], mesh);
    }

    /// <summary>True when the calling thread is the frame thread and profiling is on: its job work is timed.</summary>
    internal static bool TimesJobsHere => Enabled && FrameThread.ThreadId == Environment.CurrentManagedThreadId;

    /// <summary>A job the frame thread ran, from <paramref name="start"/>; <paramref name="work"/> names it.</summary>
    internal static void NoteJob(long start, Delegate work)
    {
        long ticks = Stopwatch.GetTimestamp() - start;
        jobTicks += ticks;
        jobCount++;
        if (Ticks(ticks) < Threshold) return;
        var call = new Call("job " + JobName(work), Ticks(ticks));
        lock (calls) Keep(call);
    }

    /// <summary>The frame thread blocked on a job from <paramref name="start"/> until now.</summary>
    internal static void NoteWait(long start, Delegate work)
    {
        long ticks = Stopwatch.GetTimestamp() - start;
        waitTicks += ticks;
        if (Ticks(ticks) < Threshold) return;
        var call = new Call("wait for " + JobName(work), Ticks(ticks));
        lock (calls) Keep(call);
    }

    private static void Keep(Call call)
    {
        if (calls.Count < Kept)
        {
            calls.Add(call);
            return;
        }
        int least = 0;
        for (int i = 1; i < calls.Count; i++)
            if (calls[i].Milliseconds < calls[least].Milliseconds) least = i;
        if (calls[least].Milliseconds < call.Milliseconds) calls[least] = call;
    }

    /// <summary>The job struct's type: a scheduled job is a closure over a copy of it.</summary>
    private static string JobName(Delegate work)
    {
        var fields = work.Target?.GetType().GetFields();
        return fields is { Length: > 0 } ? fields[0].FieldType.Name : work.Method.Name;
    }

    private static double Ticks(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
