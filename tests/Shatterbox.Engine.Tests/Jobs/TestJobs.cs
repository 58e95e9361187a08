using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;

namespace Shatterbox.Engine.Tests.Jobs;

/// <summary>Appends its id to a shared log, so tests can see the order jobs ran in.</summary>
internal struct RecordJob : IJob
{
    public NativeList<int> Order;
    public int Id;

    public readonly void Execute() => Order.Add(Id);
}

/// <summary>Sets one slot, after optional busy work that widens race windows.</summary>
internal struct SetSlotJob : IJob
{
    public NativeArray<int> Slots;
    public int Index;
    public int Spin;

    public readonly void Execute()
    {
        Thread.SpinWait(Spin);
        Slots[Index] = 1;
    }
}

/// <summary>Records whether every slot before <see cref="Index"/> was set when it ran.</summary>
internal struct CheckSlotsJob : IJob
{
    public NativeArray<int> Slots;
    public int Index;

    public readonly void Execute()
    {
        bool all = true;
        for (int i = 0; i < Index; i++) all &= Slots[i] == 1;
        Slots[Index] = all ? 1 : 2;
    }
}

internal struct ThrowingJob : IJob
{
    public readonly void Execute() => throw new InvalidOperationException("boom");
}

/// <summary>Records the order of indices and the thread that ran each.</summary>
internal struct RecordIndexJob : IJobFor
{
    public NativeList<int> Indices;
    public NativeList<int> Threads;

    public readonly void Execute(int index)
    {
        Indices.Add(index);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}

internal struct IncrementJob : IJob
{
    public NativeArray<int> Counters;
    public int Index;

    public readonly void Execute() => Interlocked.Increment(ref Counters[Index]);
}

/// <summary>Signals that it started, then holds its worker until released.</summary>
internal struct GateJob : IJob
{
    public int GateId;
    public NativeArray<int> Result;

    public readonly void Execute()
    {
        var gate = JobGates.Get(GateId);
        gate.Started.Set();
        if (!gate.Release.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("gate never opened");
        Result[0] = 7;
    }
}

internal static class JobGates
{
    public sealed class Gate
    {
        public readonly ManualResetEventSlim Started = new();
        public readonly ManualResetEventSlim Release = new();
    }

    private static readonly List<Gate> gates = [];

    public static int Create()
    {
        lock (gates)
        {
            gates.Add(new Gate());
            return gates.Count - 1;
        }
    }

    public static Gate Get(int id)
    {
        lock (gates) return gates[id];
    }
}

/// <summary>Records how the thread it runs on is scheduled (Linux): [0] 1 under the idle policy, [1] its nice value.</summary>
internal struct SchedulingJob : IJob
{
    public NativeArray<int> Result;

    public void Execute()
    {
        Result[0] = BackgroundThreadPriority.CurrentThreadIsIdlePolicy() ? 1 : 0;
        Result[1] = CurrentThreadNice();
    }

    public static int CurrentThreadNice()
    {
        // The command name may hold spaces and brackets; the fields after its closing bracket start at the third.
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[19 - 3]);
    }
}
