/*
 * Checks how routines advance with the host's frames: StartRoutine runs the body up to its first
 * yield, and later frames resume it once what it yielded is over. The iterator methods below write
 * to the shared steps list, which shows how far each got.
 */
using System.Collections;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Routines;

public sealed class RoutineTests : HeadlessFixture
{
    private readonly RoutineOwner component;
    private readonly List<string> steps = [];

    public RoutineTests() => component = new GameObject("host").AddComponent<RoutineOwner>();

    [Fact]
    public void FirstStepRunsInsideStartAndNestedRoutinesAreWaitedFor()
    {
        component.StartRoutine(Outer());
        // No frame has run yet: both bodies reached their first yield within StartRoutine.
        Assert.Equal(["outer begins", "inner begins"], steps);
        Host.Step();
        Assert.Equal(["outer begins", "inner begins", "inner ends"], steps);
        Host.Step();
        Assert.Equal("outer ends", steps[^1]);
    }

    [Fact]
    public void WaitUntilResumesOnTheFirstFrameTheConditionHolds()
    {
        bool open = false;
        var routine = component.StartRoutine(WaitFor(new WaitUntil(() => open)));
        Host.StepFrames(3);
        Assert.False(routine.isDone);
        // The three frames before this show that the wait holds while the condition is false.
        open = true;
        Host.Step();
        Assert.True(routine.isDone);
    }

    [Fact]
    public void StoppedRoutineNeverResumesAndWaitersGoOn()
    {
        // This condition never ends, so only StopRoutine can finish the routine and release the
        // waiter.
        var blocked = component.StartRoutine(WaitFor(new WaitWhile(() => true)));
        var waiter = component.StartRoutine(WaitFor(blocked));
        component.StopRoutine(blocked);
        Host.Step();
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
        // "done" is recorded only on a real resume, which tells a finished routine from a stopped
        // one.
        yield return instruction;
        steps.Add("done");
    }

    private sealed class RoutineOwner : Component
    {
    }
}
