/*
 * Pins when scene objects, components and meshes really go away and what goes with them. Tests set
 * up objects, ask for a removal directly or from a recorder callback, then advance the headless
 * Host frame by frame and check the state between steps. CallRecorder supplies the lifecycle log
 * and the per-frame hooks, while the nested Waiter supplies a routine whose callback shows whether
 * a wait ran out. Frame counts stand for time at 60 steps a second, so each wait is probed just
 * before and just after its limit.
 */
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class RemovalTests : HeadlessFixture
{
    /// <summary>
    /// The call list is static, so entries left by another test would otherwise show up in the
    /// assertions here.
    /// </summary>
    public RemovalTests() => CallRecorder.Calls.Clear();

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var victim = new GameObject("victim");
        var child = new GameObject("child");
        child.transform.SetParent(victim.transform);
        var recorder = victim.AddComponent<CallRecorder>();
        bool aliveAfterDestroyCall = false;
        var killer = new GameObject("killer").AddComponent<CallRecorder>();
        // The flag is taken inside the same Update, right after the Destroy call, because by the
        // time Step returns the removal has already happened.
        killer.onUpdate = _ =>
        {
            SceneObject.Destroy(victim);
            aliveAfterDestroyCall = !victim.isDestroyed && GameObject.Find("victim") is not null;
        };
        Host.Step();

        Assert.True(aliveAfterDestroyCall);
        Assert.True(victim.isDestroyed);
        Assert.True(child.isDestroyed);
        Assert.Null(GameObject.Find("victim"));
        Assert.Equal("OnDestroy", CallRecorder.Of("victim")[^1]);
    }

    [Fact]
    public void AnObjectShowsItsRemovalIsPendingFromTheDestroyCallUntilTheRemovalStep()
    {
        var victim = new GameObject("victim");
        var child = new GameObject("child");
        child.transform.SetParent(victim.transform);
        bool pendingInLateUpdate = false;
        var watcher = new GameObject("watcher").AddComponent<CallRecorder>();
        watcher.onUpdate = _ => SceneObject.Destroy(victim);
        // LateUpdate comes after Update in the same frame but before the removal, which makes it
        // the place to see the pending state.
        watcher.onLateUpdate = _ => pendingInLateUpdate = victim.isRemovalPending;
        Assert.False(victim.isRemovalPending);

        Host.Step();

        Assert.True(pendingInLateUpdate);
        Assert.False(child.isRemovalPending);
        Assert.True(victim.isDestroyed);
        Assert.False(victim.isRemovalPending);
    }

    [Fact]
    public void DelayedDestroyWaitsGameTimeAndStopsAtTimeScaleZero()
    {
        var go = new GameObject("timed");
        SceneObject.Destroy(go, 0.5f);
        // At 1/60 s a frame, the 20 frames here and the 9 after the pause make 29, or 0.483 s,
        // still under 0.5. The last 2 bring 31 frames, or 0.517 s. The 120 frames at scale zero
        // must add nothing, or the object would be gone before the second check.
        Host.StepFrames(20); // 0.33 s
        Assert.False(go.isDestroyed);

        GameTime.timeScale = 0f;
        Host.StepFrames(120);
        Assert.False(go.isDestroyed);

        GameTime.timeScale = 1f;
        Host.StepFrames(9); // 0.48 s
        Assert.False(go.isDestroyed);
        Host.StepFrames(2);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void RealtimeWaitRunsOnAtTimeScaleZeroWhileGameTimeWaitDoesNot()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        GameTime.timeScale = 0f;
        waiter.StartRoutine(waiter.Wait(new WaitForSecondsRealtime(0.5f), () => waiter.realDone = true));
        waiter.StartRoutine(waiter.Wait(new WaitForSeconds(0.5f), () => waiter.gameDone = true));
        // 29 frames are 0.483 s and 31 are 0.517 s, so the pair of checks brackets the 0.5 s
        // real-time wait.
        Host.StepFrames(29);
        Assert.False(waiter.realDone);
        Host.StepFrames(2);
        Assert.True(waiter.realDone);
        Host.StepFrames(120);
        Assert.False(waiter.gameDone);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObjectAndTransformsCannotBeRemoved()
    {
        Engine.Diagnostics.Log.Clear();
        var go = new GameObject("a");
        var recorder = go.AddComponent<CallRecorder>();
        SceneObject.Destroy(recorder);
        // Refused with a logged error instead of an exception; the object and its transform stay
        // usable after the step.
        SceneObject.Destroy(go.transform);
        Host.Step();
        Assert.Null(go.GetComponent<CallRecorder>());
        Assert.False(go.isDestroyed);
        Assert.Same(go.transform, go.GetComponent<Transform>());
        Assert.True(Engine.Diagnostics.Log.Contains(Engine.Diagnostics.LogLevel.Error, "A Transform cannot be removed; remove its game object instead."));
    }

    [Fact]
    public void DestroyImmediateRemovesAtOnceAndRemovedObjectsTakeTheirRoutines()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        var routine = waiter.StartRoutine(waiter.Wait(new WaitForSeconds(1f), () => waiter.gameDone = true));
        SceneObject.DestroyImmediate(waiter.gameObject);
        Assert.True(waiter.isDestroyed);
        Assert.True(routine.isDone);
        // 90 frames are 1.5 s, past the 1 s wait, so a routine that outlived its component would
        // have set the flag by now.
        Host.StepFrames(90);
        Assert.False(waiter.gameDone);
    }

    [Fact]
    public void DelayedMeshDestroyReleasesTheMesh()
    {
        var mesh = new Mesh("old");
        SceneObject.Destroy(mesh, 10f);
        // 540 frames are 9 s; the 61 that follow make 601, just over the 10 s delay.
        Host.StepFrames(60 * 9);
        Assert.False(mesh.IsDestroyed);
        Host.StepFrames(61);
        Assert.True(mesh.IsDestroyed);
    }

    private sealed class Waiter : Component
    {
        public bool realDone;
        public bool gameDone;

        /// <summary>
        /// The callback runs when the scheduler resumes the routine after the instruction, so a
        /// routine stopped during the wait leaves its flag false.
        /// </summary>
        public System.Collections.IEnumerator Wait(object instruction, Action then)
        {
            yield return instruction;
            then();
        }
    }
}
