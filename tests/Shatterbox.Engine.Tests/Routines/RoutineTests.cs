using System.Collections;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Xunit;

namespace Shatterbox.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Host component = new GameObject("host").AddComponent<Host>();
    private readonly List<string> steps = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void FirstStepRunsInsideStartAndNestedRoutinesAreWaitedFor()
    {
        component.StartRoutine(Outer());
        Assert.Equal(["outer begins", "inner begins"], steps);
        host.Step();
        Assert.Equal(["outer begins", "inner begins", "inner ends"], steps);
        host.Step();
        Assert.Equal("outer ends", steps[^1]);
    }

    [Fact]
    public void WaitUntilResumesOnTheFirstFrameTheConditionHolds()
    {
        bool open = false;
        var routine = component.StartRoutine(WaitFor(new WaitUntil(() => open)));
        host.StepFrames(3);
        Assert.False(routine.isDone);
        open = true;
        host.Step();
        Assert.True(routine.isDone);
    }

    [Fact]
    public void StoppedRoutineNeverResumesAndWaitersGoOn()
    {
        var blocked = component.StartRoutine(WaitFor(new WaitWhile(() => true)));
        var waiter = component.StartRoutine(WaitFor(blocked));
        component.StopRoutine(blocked);
        host.Step();
        Assert.True(waiter.isDone);
        Assert.Equal(["done"], steps); // only the waiter got past its yield
    }

    private IEnumerator Outer()
    {
        steps.Add("outer begins");
        yield return Inner();
        steps.Add("outer ends");
    }

    private IEnumerator Inner()
    {
        steps.Add("inner begins");
        yield return null;
        steps.Add("inner ends");
    }

    private IEnumerator WaitFor(object instruction)
    {
        yield return instruction;
        steps.Add("done");
    }

    private sealed class Host : Component
    {
    }
}
