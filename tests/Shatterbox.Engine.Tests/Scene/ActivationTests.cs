/*
 * Checks what happens to components when their object, or one above it, is switched off and on or
 * moved to another parent. CallRecorder logs the lifecycle calls into a static list, which the
 * tests read back by object name. Ticker does the same for routines by counting how often its
 * endless loop is resumed.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class ActivationTests : HeadlessFixture
{
    /// <summary>
    /// The list is static and outlives each test, so it must be emptied before the next one counts
    /// its calls.
    /// </summary>
    public ActivationTests() => CallRecorder.Calls.Clear();

    [Fact]
    public void DeactivatingAParentStopsTheChildrensCallsAndReactivatingResumesThem()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var recorder = child.AddComponent<CallRecorder>();
        Host.Step();

        parent.SetActive(false);
        // activeSelf is the object's own flag; activeInHierarchy also depends on its parents.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.False(recorder.isActiveAndEnabled);
        Host.StepFrames(3);
        Assert.Equal(1, recorder.updates);

        parent.SetActive(true);
        Host.Step();
        Assert.Equal(2, recorder.updates);
        // The three inactive frames add nothing, and reactivating repeats OnEnable but neither
        // Awake nor Start.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"],
            CallRecorder.Of("child"));
    }

    [Fact]
    public void ChildInactiveItselfStaysInactiveWhenItsParentIsActivated()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.SetActive(false);
        // Added to an inactive object, the component does not even get Awake, so the record stays
        // empty.
        child.AddComponent<CallRecorder>();

        parent.SetActive(true);
        Assert.False(child.activeInHierarchy);
        Assert.Empty(CallRecorder.Of("child"));
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDisablesAndBackEnables()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var mover = new GameObject("mover");
        mover.AddComponent<CallRecorder>();
        mover.transform.SetParent(hidden.transform);
        Assert.False(mover.activeInHierarchy);
        mover.transform.SetParent(null);
        Assert.True(mover.activeInHierarchy);
        // Both changes take effect inside SetParent. Start is absent because no frame is run.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], CallRecorder.Of("mover"));
    }

    [Fact]
    public void DeactivationStopsRoutinesButDisablingOnlyTheComponentDoesNot()
    {
        var go = new GameObject("r");
        var ticker = go.AddComponent<Ticker>();
        var routine = ticker.StartRoutine(ticker.Tick());
        Host.Step();
        ticker.enabled = false;
        Host.Step();
        // One tick came before disabling and one after it.
        Assert.Equal(2, ticker.ticks);
        go.SetActive(false);
        Assert.True(routine.isDone);
        // Switching the object on again does not revive the routine, so the count stays at 2.
        go.SetActive(true);
        Host.Step();
        Assert.Equal(2, ticker.ticks);
    }

    private sealed class Ticker : Component
    {
        public int ticks;

        public System.Collections.IEnumerator Tick()
        {
            // The loop never ends by itself, so isDone can turn true only by a stop.
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }
}
