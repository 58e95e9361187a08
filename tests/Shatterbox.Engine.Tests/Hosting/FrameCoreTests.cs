using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Jobs;
using Xunit;

namespace Shatterbox.Engine.Tests.Hosting;

public sealed class FrameCoreTests
{
    public static TheoryData<string, int[], int[]?, int[]?> Machines => new()
    {
        // name, allowed CPUs, expected frame CPUs, expected others (null: no core kept)
        { "fifteen plain CPUs keep the last", Range(0, 15), [14], Range(0, 14) },
        { "too few CPUs keep none", Range(0, 5), null, null },
        { "hyperthreads go with their core", Range(0, 8), [3, 7], [0, 1, 2, 4, 5, 6] },
        { "the fastest cores win over higher numbers", Range(0, 12), [7], [0, 1, 2, 3, 4, 5, 6, 8, 9, 10, 11] },
        { "only allowed CPUs count", Range(2, 8), [9], Range(2, 7) },
        { "a core may not leave the others too few", Range(2, 6), null, null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void TheFrameGetsOneCoreAndTheOthersTheRest(string machine, int[] allowed, int[]? frame, int[]? others)
    {
        // Eight CPUs are four cores of two hyperthreads (n and n + 4); twelve are eight fast CPUs and four
        // slow; the last machine has four hyperthreads a core.
        Func<int, IReadOnlyList<int>> siblings = machine.StartsWith("hyperthreads", StringComparison.Ordinal) ? cpu => [cpu % 4, cpu % 4 + 4]
            : machine.StartsWith("a core may not", StringComparison.Ordinal) ? cpu => Range(cpu & ~3, 4)
            : _ => [];
        Func<int, long> frequency = machine.StartsWith("the fastest", StringComparison.Ordinal) ? cpu => cpu < 8 ? 5_000_000 : 3_800_000 : _ => 0;

        var choice = FrameCore.Choose(allowed, siblings, frequency);

        if (frame is null)
        {
            Assert.Null(choice);
            return;
        }
        Assert.NotNull(choice);
        Assert.Equal(frame, choice.Value.Frame);
        Assert.Equal(others, choice.Value.Others);
    }

    [Theory]
    [InlineData("0-3,8,10-11", new[] { 0, 1, 2, 3, 8, 10, 11 })]
    [InlineData("5", new[] { 5 })]
    [InlineData("", new int[0])]
    [InlineData("x,2,4-1", new[] { 2 })]
    public void KernelCpuListsAreRead(string text, int[] expected) => Assert.Equal(expected, FrameCore.ParseList(text));

    [Fact]
    public void OtherThreadsLeaveTheFrameCoreAndGetTheirCpusBackAfterwards()
    {
        int testThread = CpuAffinity.CurrentThreadId();
        int[]? before = CpuAffinity.Get(testThread);
        int[]? frameThreadCpus = null, startedByFrameThread = null, testThreadWhileKept = null;
        int[]? frameThreadAfter = null;
        FrameCore? core = null;

        var frameThread = new Thread(() =>
        {
            int self = CpuAffinity.CurrentThreadId();
            core = FrameCore.TryReserve();
            frameThreadCpus = CpuAffinity.Get(self);
            testThreadWhileKept = CpuAffinity.Get(testThread);
            // A thread starts on the CPUs of the thread that starts it: here the frame's, until moved.
            using var started = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            int child = 0;
            var childThread = new Thread(() =>
            {
                child = CpuAffinity.CurrentThreadId();
                started.Set();
                release.Wait();
            });
            childThread.Start();
            started.Wait();
            core?.KeepOthersOff();
            startedByFrameThread = CpuAffinity.Get(child);
            release.Set();
            childThread.Join();
            core?.Dispose();
            frameThreadAfter = CpuAffinity.Get(self);
        });
        frameThread.Start();
        frameThread.Join();

        if (core is null)
        {
            // Not Linux, or too few CPUs: nothing moved.
            Assert.Equal(before, CpuAffinity.Get(testThread));
            Assert.Equal(before, frameThreadCpus);
            return;
        }
        // The frame thread keeps every CPU: a busy program elsewhere on the kept core must not hold it.
        Assert.Equal(before, frameThreadCpus);
        Assert.Equal(core.OtherCpus, testThreadWhileKept);
        Assert.Equal(core.OtherCpus, startedByFrameThread);
        Assert.Empty(core.FrameCpus.Intersect(core.OtherCpus));
        Assert.Equal(before, frameThreadAfter);
        Assert.Equal(before, CpuAffinity.Get(testThread));
    }

    private static int[] Range(int first, int count) => [.. Enumerable.Range(first, count)];
}
