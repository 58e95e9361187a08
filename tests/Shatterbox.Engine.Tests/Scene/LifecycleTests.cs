/*
 * Checks the order and number of lifecycle calls a component gets from creation to quitting.
 * Objects are created in the running host, frames are stepped by hand, and the calls are read back
 * from CallRecorder's static list or from small probe components. Together the tests fix the order
 * within a frame: FixedUpdate for each due step, Start for new components, Update, routines, then
 * LateUpdate. Quitting and exceptions thrown by a component are covered as well.
 */
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class LifecycleTests : HeadlessFixture
{
    /// <summary>
    /// Names such as "a" recur between tests, so calls left over from an earlier test would be
    /// counted as this one's.
    /// </summary>
    public LifecycleTests() => CallRecorder.Calls.Clear();

    [Fact]
    public void CreationCallsAwakeAndOnEnableAtOnceAndStartBeforeTheFirstUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<CallRecorder>();
        Assert.Equal(["Awake", "OnEnable"], CallRecorder.Of("a"));

        // The first frame brings Start; the second is the first with a FixedUpdate, which comes
        // before its Update.
        Host.Step();
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"],
            CallRecorder.Of("a"));
    }

    [Fact]
    public void FirstFixedUpdateWaitsForStart()
    {
        // Start runs in step 3, after the physics steps, so the first frame has no FixedUpdate.
        new GameObject("a").AddComponent<CallRecorder>();
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], CallRecorder.Of("a"));
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameBeforeItsUpdate()
    {
        var spawner = new GameObject("spawner").AddComponent<CallRecorder>();
        spawner.onUpdate = self =>
        {
            // The recorder counts before it calls onUpdate, so 1 means the first frame and only
            // one object is spawned.
            if (self.updates == 1) new GameObject("late").AddComponent<CallRecorder>();
        };
        Host.Step();
        // Awake and OnEnable ran inside the spawner's Update, but the new object gets no Start or
        // Update in that frame.
        Assert.Equal(["Awake", "OnEnable"], CallRecorder.Of("late"));
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], CallRecorder.Of("late"));
    }

    /// <summary>
    /// The expected count is the time covered times 60 steps a second: 10 frames of 0.05 s make 0.5
    /// s and 30 steps, 10 frames of 1/120 s make 5, and the clamped frame of 1/3 s makes 20.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 10, 10)]
    [InlineData(0.05f, 10, 30)]
    [InlineData(1f / 120f, 10, 5)]
    [InlineData(1f, 1, 20)] // clamped to the maximum frame time of 1/3 s
    public void FixedUpdateRunsOncePerDueStep(float dt, int frames, int expectedSteps)
    {
        var recorder = new GameObject("a").AddComponent<CallRecorder>();
        Host.Step(); // Start
        int before = recorder.fixedUpdates;
        Host.StepFrames(frames, dt);
        Assert.Equal(expectedSteps, recorder.fixedUpdates - before);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepDuringFixedUpdate()
    {
        var probe = new GameObject("probe").AddComponent<DeltaProbe>();
        // FixedUpdate is held back until Start has run, so one frame must pass before the measured
        // one.
        Host.Step();
        Host.Step(0.05f);
        Assert.Equal(GameTime.fixedDeltaTime, probe.fixedDelta);
        Assert.Equal(0.05f, probe.frameDelta, 6);
    }

    [Fact]
    public void LateUpdateRunsAfterRoutines()
    {
        var order = new GameObject("o").AddComponent<OrderProbe>();
        // Three frames give 2 + 3 + 3 calls.
        Host.StepFrames(3);
        // The routine starts in Start and first resumes on the next frame.
        Assert.Equal(["Update", "LateUpdate", "Update", "Routine", "LateUpdate", "Update", "Routine", "LateUpdate"], order.calls);
    }

    [Fact]
    public void DisablingAComponentStopsItsCallsAndEnablingResumesThem()
    {
        var recorder = new GameObject("a").AddComponent<CallRecorder>();
        Host.Step();
        recorder.enabled = false;
        Host.StepFrames(3);
        // Still the one update from before the component was disabled.
        Assert.Equal(1, recorder.updates);
        recorder.enabled = true;
        Host.Step();
        Assert.Equal(2, recorder.updates);
        // Skip(1) drops the OnEnable that came with creation.
        Assert.Equal(["OnDisable", "OnEnable"], CallRecorder.Of("a").Where(c => c is "OnDisable" or "OnEnable").Skip(1));
    }

    [Fact]
    public void ComponentAddedDisabledOrInactiveGetsAwakeOnlyWhenItsObjectIsActive()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<CallRecorder>();
        Host.Step();
        Assert.Empty(CallRecorder.Of("a"));
        // Activation delivers the Awake and OnEnable held back so far; Start follows in the next
        // frame.
        go.SetActive(true);
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], CallRecorder.Of("a"));
    }

    [Fact]
    public void RemovalCallsOnDisableThenOnDestroyAndQuitCallsOnApplicationQuitFirst()
    {
        var a = new GameObject("a");
        a.AddComponent<CallRecorder>();
        var b = new GameObject("b");
        b.AddComponent<CallRecorder>();
        Host.Step();
        SceneObject.Destroy(a);
        // The removal is looked for only after another frame has run.
        Host.Step();
        Assert.Equal(["OnDisable", "OnDestroy"], CallRecorder.Of("a").TakeLast(2));

        Host.Quit();
        // The object is still enabled when it hears of the quit; it is disabled and destroyed
        // afterwards.
        Assert.Equal(["OnApplicationQuit", "OnDisable", "OnDestroy"], CallRecorder.Of("b").TakeLast(3));
        // Already destroyed, so it must not hear of the quit.
        Assert.DoesNotContain("OnApplicationQuit", CallRecorder.Of("a"));
        Assert.False(Application.isPlaying);
        Assert.Throws<InvalidOperationException>(() => Host.Step());
    }

    [Fact]
    public void ApplicationQuitDuringAFrameEndsTheRunAfterThatFrame()
    {
        var recorder = new GameObject("a").AddComponent<CallRecorder>();
        recorder.onUpdate = static _ => Application.Quit();
        // Five frames are asked for, but the quit comes in the first, so StepFrames has to stop
        // early.
        Host.StepFrames(5);
        Assert.True(Host.HasQuit);
        Assert.Equal(1, recorder.updates);
        Assert.Equal("OnDestroy", CallRecorder.Of("a")[^1]);
    }

    [Fact]
    public void ThrowingUpdateIsLoggedAndOthersStillRun()
    {
        Engine.Diagnostics.Log.Clear();
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<CallRecorder>();
        Host.Step();
        // The exception stays with the component that threw it and does not cut the frame short.
        Assert.Equal(1, good.updates);
        Assert.Contains(Engine.Diagnostics.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error && e.Message.StartsWith("Thrower.Update failed"));
    }

    private sealed class DeltaProbe : Component
    {
        public float fixedDelta;
        public float frameDelta;
        /// <summary>
        /// Both callbacks read the same property; the engine changes its value between the fixed
        /// steps and the frame's update.
        /// </summary>
        protected override void FixedUpdate() => fixedDelta = GameTime.deltaTime;
        protected override void Update() => frameDelta = GameTime.deltaTime;
    }

    private sealed class OrderProbe : Component
    {
        public readonly List<string> calls = [];

        /// <summary>
        /// StartRoutine runs the body at once up to its yield, so nothing is recorded in the frame
        /// of Start.
        /// </summary>
        protected override void Start() => StartRoutine(Body());

        protected override void Update() => calls.Add("Update");

        protected override void LateUpdate() => calls.Add("LateUpdate");

        private System.Collections.IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                calls.Add("Routine");
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
